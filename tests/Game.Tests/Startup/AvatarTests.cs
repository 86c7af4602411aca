using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game.Tests.Startup;

public class AvatarTests : StartupFixture
{
    public AvatarTests()
    {
        StartGame();
        Assert.True(RunUntil(() => ActiveScene != LoadingSceneBuilder.SCENE_NAME));
    }

    static UiImage NewImage(string name)
    {
        var obj = SceneObject.Create(name);
        obj.AddComponent<UiRect>().sizeDelta = new(300, 300);
        return obj.AddComponent<UiImage>();
    }

    // If a second request for a skin still being decrypted were dropped, one of two popups would stay blank;
    // if each stored its own entry, the cache would grow with every popup.
    [Fact]
    public void Two_requests_for_the_same_uncached_avatar_decrypt_twice_both_images_get_it_and_the_cache_keeps_one()
    {
        var decoder = new CountingDecoder();
        GameAssetManager.Decoder = decoder;
        var plain = NewImage("Plain");
        var sized = NewImage("Sized");

        Assets.GetAvatar(5, plain, false);
        Assets.GetAvatar(5, sized, true);
        Run(2);

        Assert.Equal(2, decoder.Count);
        Assert.NotNull(plain.sprite);
        Assert.NotNull(sized.sprite);
        Assert.Equal((12, 8), (sized.sprite.Width, sized.sprite.Height));
        Assert.Equal(new(300, 300), plain.Rect!.sizeDelta);
        Assert.Equal(new(12, 8), sized.Rect!.sizeDelta);
        Assert.Equal(5, Assert.Single(Assets.m_avatars).Key);

        // From the cache: at once, without decrypting.
        var third = NewImage("Third");
        Assets.GetAvatar(5, third, false);
        Assert.Same(Assets.m_avatars[5], third.sprite);
        Assert.Equal(2, decoder.Count);
    }

    // If a damaged avatar blanked the picture or threw, a popup would lose the picture it already showed.
    [Theory]
    [InlineData("missing")]
    [InlineData("not a picture")]
    [InlineData("not base64")]
    public void An_avatar_that_cannot_be_read_leaves_the_image_as_it_was(string damage)
    {
        var image = NewImage("Avatar");
        var previous = UiSprite.FromPng(Png.Encode(new byte[4 * 4 * 4], 4, 4));
        image.sprite = previous;
        switch (damage)
        {
            case "missing": File.Delete(GameResources.FullPath(GameResources.AvatarPath(5))); break;
            case "not a picture": WriteEncrypted(GameResources.AvatarPath(5), "GIF89a, not a PNG"u8.ToArray()); break;
            case "not base64": WriteText(GameResources.AvatarPath(5), "%%%"); break;
            default: throw new ArgumentOutOfRangeException(nameof(damage), damage, "not a case of this test");
        }

        Assets.GetAvatar(5, image, true);
        Run(2);

        Assert.Same(previous, image.sprite);
        Assert.Empty(Assets.m_avatars);
        Assert.Single(Warnings, w => w.StartsWith(GameResources.AvatarPath(5), StringComparison.Ordinal));
    }
}
