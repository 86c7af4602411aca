using Pimo.Desktop.Host;

namespace Pimo.Desktop.Tests.Host;

[Parallel]
public class AntialiasingTests
{
    // If a software renderer went unrecognised, 4x MSAA would more than double every frame's CPU time on it;
    // if the player's own choice were overruled, the setting would do nothing.
    [Theory]
    [InlineData(null, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(null, "softpipe", false)]
    [InlineData(null, "Microsoft Basic Render Driver", false)]
    [InlineData(null, "Google SwiftShader", false)]
    [InlineData(null, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData(null, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData(null, null, true)]
    [InlineData(true, "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData(false, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void Smooth_edges_follow_the_setting_and_else_the_renderer(bool? setting, string? renderer, bool on)
    {
        var (decided, why) = Antialiasing.Decide(setting, renderer);
        Assert.Equal(on, decided);
        Assert.Contains(renderer ?? "unknown", why);
        Assert.Contains(on ? "on" : "off", why);
    }
}
