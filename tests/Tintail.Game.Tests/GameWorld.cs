/*
 * Builds a small playable game scene in code for the tests to step and inspect. LevelSketch
 * assembles level templates, SceneSetup holds the values a test may change, and GameWorld turns
 * both into scene objects. GameWorld is its own scene provider, so the load in its constructor and
 * any later reload arrive at Build, which makes new objects. Settings, services and the setup must
 * be in place before that first load. The accessors look objects up by the names BuildGame gives
 * them, so the two have to change together.
 */
using Tintail.Game;

namespace Tintail.Game.Tests;

/// <summary>Counts the vibrations asked of the device.</summary>
internal sealed class VibrationCounter : IVibration
{
    public int Count { get; private set; }

    public void Vibrate() => Count++;
}

/// <summary>A level template built in code: a finish line, gates and obstacles along +z.</summary>
internal sealed class LevelSketch(string name)
{
    public SceneObject Root { get; } = new(name);

    /// <summary>
    /// The tag sits on the outer object and the collider on its child, which stays at the parent's
    /// origin. The box is 40 wide, so it reaches past the default clamp of -15 to 15 on both sides.
    /// </summary>
    public LevelSketch Finish(float z)
    {
        var line = Add("FinishLine", 0, z);
        line.Tag = SnakeHead.FinishLineTag;
        var trigger = new SceneObject("Finish");
        trigger.Add<BoxCollider>().Size = new Vec3(40, 6, 1);
        trigger.SetParent(line, keepWorldPose: false);
        return this;
    }

    /// <summary>
    /// The colour a gate gives is held in tagtogive; the object's own tag is left alone. The tag is
    /// also appended to the name, so Gate("Blue", 20) makes "ChangeColorBlue".
    /// </summary>
    public LevelSketch Gate(string tag, float z, string name = "ChangeColor")
    {
        var gate = Add(name + tag, 0, z);
        gate.Add<BoxCollider>().Size = new Vec3(40, 6, 0.5f);
        var shown = gate.Add<MeshRenderer>();
        var cc = gate.Add<ColorChange>();
        cc.tagtogive = tag;
        cc.mesh = [shown];
        return this;
    }

    /// <summary>
    /// Here the colour is the object's tag, unlike a gate. With the defaults the box covers x from
    /// -2 to 2, which leaves room to pass on either side.
    /// </summary>
    public LevelSketch Obstacle(string tag, float z, float x = 0, float width = 4, string name = "Obstacle")
    {
        var o = Add(name + tag, x, z);
        o.Tag = tag;
        o.Add<BoxCollider>().Size = new Vec3(width, 2, 1);
        o.Add<MeshRenderer>();
        return this;
    }

    /// <summary>
    /// Parenting without keeping the world pose makes x and z coordinates of the level root, so the
    /// whole sketch moves with it wherever the level is placed.
    /// </summary>
    public SceneObject Add(string objectName, float x, float z)
    {
        var o = new SceneObject(objectName);
        o.Transform.LocalPosition = new Vec3(x, 0, z);
        o.SetParent(Root, keepWorldPose: false);
        return o;
    }
}

/// <summary>The authored values of a code-built game scene; tests change what they need.</summary>
internal sealed class SceneSetup
{
    public static readonly Rgba Red = new(0.9f, 0.1f, 0.1f);
    public static readonly Rgba Blue = new(0.1f, 0.3f, 0.9f);
    public static readonly Rgba Green = new(0.1f, 0.8f, 0.2f);
    public static readonly Rgba Yellow = new(0.95f, 0.85f, 0.1f);

    public ColorPack[] Palette { get; set; } =
    [
        new() { name = "Red", Colortouse = Red },
        new() { name = "Blue", Colortouse = Blue },
        new() { name = "Green", Colortouse = Green },
        new() { name = "Yellow", Colortouse = Yellow },
    ];

    /// <summary>
    /// Names an entry of Palette; a test that replaces the palette should check that this name is
    /// still in it.
    /// </summary>
    public string CurrentColor { get; set; } = "Red";

    /// <summary>Builds the level templates (fresh for every scene load, as content would be).</summary>
    public Func<SceneObject[]> Levels { get; set; } = () => [new LevelSketch("Level0").Finish(40).Root];

    public Vec2 Clamp { get; set; } = new(-15, 15);

    public float Speed { get; set; } = 5f;

    public float ReferenceScale { get; set; } = 1f;

    public float PieceSpacing { get; set; } = 1f;

    public Vec3 CameraAt { get; set; } = new(0, 8, -10);

    public bool WithSoundPlayer { get; set; } = true;

    public bool WithVibration { get; set; } = true;
}

/// <summary>
/// A game scene built in code and loaded through the world's scene manager as "Game" (so a restart
/// reloads it the real way), with a stand-in "Menu". Exposes what a player would see.
/// </summary>
internal sealed class GameWorld : Play, ISceneProvider
{
    private readonly SceneSetup _setup;

    /// <summary>
    /// The stored values go to the base constructor, so they exist before any component runs. The
    /// setup and the vibration service must also be set before LoadNow, since the load calls back
    /// into Build on this half-constructed object. Without WithVibration no service is registered,
    /// which gives a device that cannot vibrate.
    /// </summary>
    public GameWorld(SceneSetup? setup = null, params (string Key, int Value)[] stored)
        : base(NewWorld(seed: 7, settings: Settings(stored)))
    {
        _setup = setup ?? new SceneSetup();
        if (_setup.WithVibration)
        {
            World.Services.Set<IVibration>(Vibration);
        }

        World.Scenes.Provider = this;
        Assert.True(World.Scenes.LoadNow("Game"));
    }

    public VibrationCounter Vibration { get; } = new();

    /// <summary>
    /// Replaced each time the "Game" scene is built, as is EffectTemplate. A reference taken before
    /// a restart therefore belongs to the old scene.
    /// </summary>
    public Material BodyMaterial { get; private set; } = null!;

    public SceneObject EffectTemplate { get; private set; } = null!;

    /// <summary>
    /// Looked up on each read and not cached, so after a restart it gives the manager of the new
    /// scene. The accessors below work the same way.
    /// </summary>
    public GameManagerSlither Manager => GameManagerSlither.InstanceIn(World)!;

    public SnakeHead Head => Get<SnakeHead>("Snake/SnkeHead");

    public Snake Body => Get<Snake>("Snake");

    public Image Bar => Get<Image>("Canvas/HUD/LevelBar");

    public Label LevelLabel => Get<Label>("Canvas/HUD/Level");

    public Label NextLabel => Get<Label>("Canvas/HUD/NextLevel");

    public SceneObject FailPanel => Find("Canvas/LevelFailed");

    public SceneObject NextPanel => Find("Canvas/LevelComplete");

    public SceneObject Hud => Find("Canvas/HUD");

    /// <summary>
    /// The fallback -999 lets a test tell a missing key from a stored 0.
    /// </summary>
    public int Stored(string key) => World.Settings.GetInt(key, -999);

    /// <summary>Steps until the head has started moving (0.5 s after its start).</summary>
    public void StepUntilMoving()
    {
        StepUntil(() => Head.isStartMovement, 100);
    }

    /// <summary>
    /// Watches a dying snake dissolve: one element a frame from the head on, each leaving an effect named
    /// <paramref name="effect"/>, the level-failed panel with the 31st (the tail), nothing more after.
    /// Returns the 31 effects in the order they came.
    /// </summary>
    public List<SceneObject> WatchDissolve(string effect, Func<int> counts, IReadOnlyList<Transform> pieces)
    {
        // The roots are searched again on each call, so a count is current as of the last step.
        // Effects parented under another object would not be found.
        var effects = () => World.Roots.Where(r => r.Name == effect).ToList();
        // The caller must arrive with exactly one effect out and a count of 0. The loop then
        // covers effects 2 to 30, and the step after it brings number 31.
        Assert.Single(effects());
        Assert.Equal(0, counts());
        for (var step = 2; step <= 30; step++)
        {
            Step();
            Assert.Equal(step, effects().Count);
            Assert.False(FailPanel.ActiveSelf, $"not yet at step {step}");
        }

        Step();
        Assert.True(FailPanel.ActiveSelf);
        Assert.Equal(31, effects().Count);
        // The count ends one below the number of effects: 31 elements dissolve, but only 30 are
        // counted.
        Assert.Equal(30, counts());
        Assert.All(pieces, e => Assert.False(e.Object.ActiveSelf));
        // Ten further steps show that the dissolve has ended and does not start over.
        Step(10);
        Assert.Equal(31, effects().Count);
        return effects();
    }

    public bool Has(string sceneName) => sceneName is "Game" or "Menu";

    /// <summary>
    /// Being an iterator, it builds nothing until the loader first advances it. The roots are
    /// complete by the time of the single yield.
    /// </summary>
    public IEnumerator<float> Build(string sceneName, List<SceneObject> roots)
    {
        if (sceneName == "Menu")
        {
            roots.Add(new SceneObject("MenuRoot"));
        }
        else
        {
            BuildGame(roots);
        }

        yield return 1f;
    }

    private void BuildGame(List<SceneObject> roots)
    {
        // One instance is shared by the manager, the head and the piece templates, so a colour set
        // on it shows on whatever still uses it.
        BodyMaterial = new Material("SnakeBody", Rgba.White);
        var effectMaterial = new Material("Burst", new Rgba(1, 1, 1, 1));
        EffectTemplate = new SceneObject("DeathEffect");
        EffectTemplate.Add<ParticleRenderer>().SharedMaterial = effectMaterial;

        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>();
        var hud = Child(canvas, "HUD");
        Child(hud, "Level").Add<Label>();
        Child(hud, "NextLevel").Add<Label>();
        var bar = Child(hud, "LevelBar").Add<Image>();
        bar.Fill = FillMethod.Horizontal;
        // LevelFailed is left active while LevelComplete is switched off. WatchDissolve expects
        // the failed panel to be hidden during play, and nothing in this builder hides it.
        var failed = Child(canvas, "LevelFailed");
        var complete = Child(canvas, "LevelComplete");
        complete.SetActive(false);

        var managerObject = new SceneObject("GameManager");
        var manager = managerObject.Add<GameManagerSlither>();
        manager.colpac = _setup.Palette;
        manager.currentColor = _setup.CurrentColor;
        manager.currentpartmat = BodyMaterial;
        // The templates are handed to the manager and are not added to the roots, so they are not
        // themselves part of the scene. Calling the delegate here gives a reload its own set.
        manager.LevelObject = _setup.Levels();
        manager.HUDUI = hud;
        manager.LevelfailUI = failed;
        manager.NextLevel = complete;
        manager.Levelnotext = hud.Child("Level")!.Get<Label>();
        manager.NextLevelNoText = hud.Child("NextLevel")!.Get<Label>();
        roots.Add(managerObject);

        // The clip names are what the sound tests compare with, so "win", "fail" and "blip" must
        // stay as they are. The source is added to the same object as the player.
        if (_setup.WithSoundPlayer)
        {
            var soundObject = new SceneObject("Sounds");
            soundObject.Add<AudioSource>();
            var sounds = soundObject.Add<SoundsScript>();
            sounds.winClip = new AudioClip("win", 8000, new float[8]);
            sounds.failClip = new AudioClip("fail", 8000, new float[8]);
            sounds.colorChangeClip = new AudioClip("blip", 8000, new float[8]);
            roots.Add(soundObject);
        }

        var snakeObject = new SceneObject("Snake");
        var headObject = Child(snakeObject, "SnkeHead");
        var headModel = headObject.Add<MeshRenderer>();
        headModel.Mesh = Mesh.Sphere;
        headModel.SharedMaterial = BodyMaterial;
        headObject.Add<SphereCollider>();
        var head = headObject.Add<SnakeHead>();
        head.thismesh = headModel;
        head.snakeHeadObj = headObject;
        head.ClampPos = _setup.Clamp;
        head.IsPlayer = true;
        head.LevelBar = bar;
        var finishEffect = Child(snakeObject, "FinishEffect");
        finishEffect.Add<ParticleRenderer>();
        finishEffect.SetActive(false);
        head.Particle = finishEffect;

        // Head and body refer to each other, so both must exist before either link is set. The
        // head's link back follows once the body is filled in.
        var body = snakeObject.Add<Snake>();
        body.SnakeHead = head;
        body.isPlayer = true;
        body.speed = _setup.Speed;
        body.referenceScale = _setup.ReferenceScale;
        body.pieceDistanceWithScale = _setup.PieceSpacing;
        body.Effectend = EffectTemplate;
        // Three separate templates are made so that their tags differ. Like the effect template,
        // they stay out of the roots.
        body.snakeFirstPieceTemplate = PieceTemplate("FirstPiece");
        body.snakePartPlayerTemplate = PieceTemplate("PlayerPiece");
        body.snakePartTemplate = PieceTemplate("OtherPiece");
        head.snakeParameters = body;
        manager.playerSnake = snakeObject;
        roots.Add(snakeObject);

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = _setup.CameraAt;
        cameraObject.Add<Camera>();
        // The camera's playerSnake is the head's transform, while the manager's field of the same
        // name is the whole snake object.
        cameraObject.Add<CameraManager>().playerSnake = headObject.Transform;
        roots.Add(cameraObject);

        // The canvas was created first because the manager and the head need its children, but it
        // joins the roots last.
        canvas.Add<LevelScript>().canv = canvas.Get<Canvas>();
        roots.Add(canvas);
    }

    /// <summary>
    /// Static because it runs while the base constructor's arguments are evaluated, before the
    /// instance can be used. If a key is given twice, the later value wins.
    /// </summary>
    private static MemorySettingsStore Settings((string Key, int Value)[] stored)
    {
        var settings = new MemorySettingsStore();
        foreach (var (key, value) in stored)
        {
            settings.SetInt(key, value);
        }

        return settings;
    }

    /// <summary>
    /// Reads BodyMaterial, so it may only be called once BuildGame has created the material for the
    /// current scene.
    /// </summary>
    private SceneObject PieceTemplate(string name)
    {
        // The tag tells the tests which template a piece came from.
        var t = new SceneObject(name) { Tag = name };
        var mesh = t.Add<MeshRenderer>();
        mesh.Mesh = Mesh.Sphere;
        mesh.SharedMaterial = BodyMaterial;
        t.Add<SphereCollider>();
        t.Add<Piece>().thimesh = mesh;
        return t;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.SetParent(parent, keepWorldPose: false);
        return c;
    }
}
