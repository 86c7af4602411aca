/*
 * Assembles the start-up scene in code. Register hands Build to the scene manager, and Build makes
 * one canvas for the whole screen, then adds whichever run-long services do not exist yet. Within
 * the screen, Rect creates a child with its layout rectangle, and Image or Text then adds the
 * visible part with defaults the caller may override. The catalogue texts are only read here;
 * LoadingScene parses them in its Start and decides whether start-up can go on. Prefetch names the
 * same skeleton as the characters, so it pays off only when called before the screen is shown.
 */
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Physics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// Builds the built-in "Loading" scene in code: the loading screen (a warm backdrop, the title, Red and Blue
/// idling, the progress bar) with its <see cref="LoadingScene"/>, and the services that live for the whole run,
/// each created only if the run does not have it yet.
/// </summary>
public static class LoadingSceneBuilder
{
    public const string SCENE_NAME = MainController.LOADING_SCENE;
    const string SKELETON = "ball";

    /// <summary>
    /// A malformed colour in these fields throws while the type is being initialised, so the first
    /// use of the class fails rather than one shape.
    /// </summary>
    static readonly Color s_ink = Hex("#5A3428");
    static readonly Color s_cream = Hex("#FFF6EA");
    static readonly Color s_shadow = Hex("#4A2A1A40");

    /// <summary>
    /// Passes the method, not a finished scene, so the service checks and catalogue reads happen
    /// when Build runs and not at registration.
    /// </summary>
    public static void Register(SceneManager scenes) => scenes.Register(SCENE_NAME, Build);

    /// <summary>Starts reading what the screen's first frame shows from files (the characters' skeleton) on a worker.</summary>
    public static void Prefetch() => SkeletonLibrary.Prefetch(SKELETON);

    public static Scene Build()
    {
        var scene = new Scene(SCENE_NAME);
        scene.Add(BuildScreen());
        // The sequence is lazy: each null check runs only after the service before it has been
        // created and added, in the order NewServices lists them.
        foreach (var service in NewServices()) scene.Add(service);
        return scene;
    }

    /// <summary>An object for each run-long service that is not there yet; each moves itself out of the scene on creation.</summary>
    static IEnumerable<SceneObject> NewServices()
    {
        // When all six statics are already set, as on a return to this scene, nothing is yielded
        // and the scene holds the canvas alone.
        if (GameAssetManager.api == null) yield return Service<GameAssetManager>();
        if (SoundManager.s_api == null) yield return Service<SoundManager>();
        if (RemoteConfig.Instance == null) yield return Service<RemoteConfig>();
        if (SocialManager.Instance == null) yield return Service<SocialManager>();
        if (AdsManager.Instance == null) yield return Service<AdsManager>();
        if (NotificationManager.Instance == null) yield return Service<NotificationManager>();
    }

    static SceneObject Service<T>() where T : Component, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        obj.AddComponent<T>();
        return obj;
    }

    static SceneObject BuildScreen()
    {
        // The layer has to be set before any child exists, because Rect copies the parent's layer
        // at creation and the rest of the screen inherits it from here.
        var canvasObject = new SceneObject("Canvas") { Layer = Layers.NameToLayer("UI") };
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        var background = Rect("Background", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var sky = Image(background, Hex("#FFF1DC"), ShapeKind.Rectangle);
        sky.gradient = GradientDirection.Vertical;
        sky.gradientColor = Hex("#FFCFA8");
        Circle(root, "Sun", new Vector2(0.84f, 0.8f), 420, Hex("#FFE2A0AA"));
        Circle(root, "Sun/Core", new Vector2(0.84f, 0.8f), 250, Hex("#FFD36ECC"));
        Circle(root, "BubbleLeft", new Vector2(0.12f, 0.68f), 150, Hex("#FFFFFF66"));
        Circle(root, "BubbleSmall", new Vector2(0.2f, 0.84f), 70, Hex("#FFFFFF55"));
        Circle(root, "BubbleRight", new Vector2(0.7f, 0.3f), 110, Hex("#FFFFFF44"));
        // Centred 20 above the bottom edge and 560 tall, the ellipse rises to 300 and its lower
        // 260 units fall below the screen.
        var hill = Image(Rect("Hill", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(2600, 560), new Vector2(0, 20)),
            Hex("#F6C096"), ShapeKind.Ellipse);
        hill.gradient = GradientDirection.Vertical;
        hill.gradientColor = Hex("#EFA982");

        var title = Text(Rect("Title", root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(1200, 240), new Vector2(0, -90)),
            "<color=#F0524B>Pi</color><color=#3FA0F0>mo</color>", 210);
        title.outlineColor = Hex("#4A1C22");
        title.outlineWidth = 9;
        title.shadowColor = s_shadow;
        title.shadowOffset = new Vector2(0, -12);
        var tagline = Text(Rect("Tagline", root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(1200, 60), new Vector2(0, -300)),
            "Two friends, one rolling adventure", 42);
        tagline.color = Hex("#7A5444");

        // These skins are only the starting look. LoadingScene replaces them with the player's own
        // once the catalogues pass, and they stay if a catalogue is broken.
        var red = Character(root, "Red", "red-default", -170);
        var blue = Character(root, "Blue", "blue-default", 170);
        blue.initialFlipX = true;

        var bar = BuildBar(root);
        var status = Text(Rect("Status", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(1200, 60), new Vector2(0, 130)),
            "Unpacking the game…", 36);
        status.color = Hex("#7A5444");

        // The panel spans heights 95 to 305, over both the bar (180 to 240) and the status line
        // (100 to 160). LoadingScene.Stop therefore hides the bar and empties the status when it
        // activates this object.
        var problem = Rect("Problem", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(1300, 210), new Vector2(0, 200));
        var panel = Image(problem, s_cream, ShapeKind.RoundedRectangle);
        panel.cornerRadius = 30;
        panel.outlineColor = s_ink;
        panel.outlineWidth = 5;
        panel.shadow = true;
        panel.shadowColor = s_shadow;
        var problemRect = Rect("Text", problem.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-80, -40));
        var problemText = Text(problemRect, "", 44);
        problemText.color = s_ink;
        problem.SetActive(false);

        var screen = canvasObject.AddComponent<LoadingScene>();
        // Start reads these fields, so they must be filled before it runs. A null slider merely
        // skips the progress tween, but an empty catalogue text whose file is absent stops
        // start-up.
        screen.m_process = bar;
        screen.m_status = status;
        screen.m_problem = problem;
        screen.m_problemText = problemText;
        screen.m_red = red;
        screen.m_blue = blue;
        screen.m_storeConfig = ReadCatalogue(GameResources.CATALOGUE_STORE);
        screen.m_skinConfig = ReadCatalogue(GameResources.CATALOGUE_SKINS);
        return canvasObject;
    }

    // A catalogue that cannot be read comes in empty; the loading screen then names it and stops.
    static string ReadCatalogue(string path)
    {
        // The reason for the failure is dropped here. LoadingScene works it out again: empty text
        // with no file is reported as missing, otherwise parsing the empty text decides.
        try { return GameResources.ReadText(path); }
        catch (ResourceException) { return ""; }
    }

    static UiSlider BuildBar(Transform root)
    {
        var barObject = Rect("Progress", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(880, 60), new Vector2(0, 210));
        var back = Image(barObject, s_cream, ShapeKind.RoundedRectangle);
        back.cornerRadius = 27;
        back.outlineColor = s_ink;
        back.outlineWidth = 5;
        back.shadow = true;
        back.shadowColor = s_shadow;
        back.shadowOffset = new Vector2(0, -8);

        var area = Rect("FillArea", barObject.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-20, -20));
        // Both anchors sit on the left edge with no added size, so the fill starts at full height
        // and zero width.
        var fillObject = Rect("Fill", area.Transform, Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero);
        var fill = Image(fillObject, Hex("#FFC15E"), ShapeKind.RoundedRectangle);
        fill.cornerRadius = 18;
        fill.gradient = GradientDirection.Vertical;
        fill.gradientColor = Hex("#F0674A");

        var slider = barObject.AddComponent<UiSlider>();
        // Progress comes from LoadingScene's tween alone, so player input is switched off.
        slider.interactable = false;
        slider.transition = SelectableTransition.None;
        slider.fillRect = fillObject.GetComponent<UiRect>();
        return slider;
    }

    static SkeletonGraphic Character(Transform root, string name, string skin, float x)
    {
        // The shadow hangs from the root, not from the character, so moving one does not move the
        // other. At 118 below the centre it straddles the lower edge of the 230-unit figure, which
        // lies at 115.
        var shadow = Image(Rect(name + "Shadow", root, new Vector2(0.5f, 0.42f), new Vector2(0.5f, 0.42f), new Vector2(0.5f, 0.5f), new Vector2(200, 36), new Vector2(x, -118)),
            Hex("#4A2A1A30"), ShapeKind.Ellipse);
        shadow.raycastTarget = false;
        var obj = Rect(name, root, new Vector2(0.5f, 0.42f), new Vector2(0.5f, 0.42f), new Vector2(0.5f, 0.5f), new Vector2(230, 230), new Vector2(x, 0));
        var graphic = obj.AddComponent<SkeletonGraphic>();
        graphic.skeletonName = SKELETON;
        graphic.initialSkinName = skin;
        graphic.StartingAnimation = GameConstant.PLAYER_ANIMATION_IDLE_IN_HOME;
        return graphic;
    }

    static void Circle(Transform root, string name, Vector2 anchor, float size, Color color)
    {
        // A slash in the name becomes a dash: "Sun/Core" is created as "Sun-Core", a sibling of
        // "Sun" and not its child.
        var image = Image(Rect(name.Replace('/', '-'), root, anchor, anchor, new Vector2(0.5f, 0.5f), new Vector2(size, size)), color, ShapeKind.Circle);
        image.raycastTarget = false;
    }

    /// <summary>
    /// With equal anchors, size is the actual size. With anchors spread over the parent, it is
    /// added to the span: zero fills the parent, and (-20, -20) in the 880 by 60 bar leaves 860 by
    /// 40.
    /// </summary>
    static SceneObject Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position = default)
    {
        var obj = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<UiRect>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return obj;
    }

    static UiImage Image(SceneObject obj, Color color, ShapeKind shape)
    {
        var image = obj.AddComponent<UiImage>();
        image.color = color;
        image.shape = shape;
        // Pictures do not catch pointer input unless the caller turns this back on after the call.
        image.raycastTarget = false;
        return image;
    }

    static UiText Text(SceneObject obj, string text, float size)
    {
        var t = obj.AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.color = s_ink;
        return t;
    }

    /// <summary>
    /// Throws on a bad string, so a typing mistake shows up when the screen is built instead of as
    /// a wrong colour.
    /// </summary>
    static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException($"'{hex}' is not a colour", nameof(hex));
}
