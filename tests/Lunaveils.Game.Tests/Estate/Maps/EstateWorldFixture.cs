using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Randomness;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Estate;

namespace Orvani.Lunaveils.Tests.Estate.Maps;

/// <summary>
/// A headless world with the real project container over a temporary data folder and a content folder of the test's
/// own (or the shipped content), a scene with the estate world's services, a camera and a player, and a log that
/// fails the test on any error it did not say it expected.
/// </summary>
internal sealed class EstateWorldFixture : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("lunaveils-estate-").FullName;
    private int _scenes;

    public EstateWorldFixture(string? contentRoot = null)
    {
        ContentRoot = contentRoot ?? Directory.CreateTempSubdirectory("lunaveils-estate-content-").FullName;
        Log = new MemoryLogSink();
        Host = new HeadlessHost(new global::Lunaveils.Engine.Core.World(new WorldOptions { Logger = new global::Lunaveils.Engine.Logging.Logger(Log) }), 1f / 16f)
        {
            CheckedLog = Log,
        };
        GameProject.Create(World, new ProjectSetup
        {
            Storage = new StoragePaths(_data),
            ResourcesRoot = Path.Combine(AppContext.BaseDirectory, "content", "Resources"),
            BundlesRoot = Path.Combine(ContentRoot, "Bundles"),
            Random = new SeededRandom(3),
        });
    }

    public string ContentRoot { get; }
    public HeadlessHost Host { get; }
    public global::Lunaveils.Engine.Core.World World => Host.World;
    public MemoryLogSink Log { get; }
    public Scene Scene { get; private set; } = null!;
    public Context Context => Scene.Context!;
    public CameraView Camera { get; private set; } = null!;

    public T Project<T>() where T : notnull => World.ProjectContext.Resolve<T>();

    /// <summary>An error line containing this text is part of what the test checks.</summary>
    public void ExpectError(string contains) => Log.ExpectError(contains);

    /// <summary>Writes a file of the test's content folder ("Bundles/decorationdata/Fountain.json").</summary>
    public void Write(string relative, string text)
    {
        var path = Path.Combine(ContentRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A decoration variant document showing the sprite of its name.</summary>
    public void Variant(string name, string category = "Test") => Write($"Bundles/decorationdata/{name}.json",
        $$$"""{"Category":"{{{category}}}","SubCategory":"{{{name}}}","FileName":"{{{name}}}","DecorationObject":{"Sprite":"Fountain_Marble","LocalPosition":{"x":0,"y":0.5,"z":0}},"previewIcon":"Fountain_Marble"}""");

    /// <summary>A decorate quest whose main group lists the variants.</summary>
    public void Quest(string questId, params string[] variants)
    {
        var list = string.Join(",", variants.Select(v => "\"" + v + "\""));
        Write($"Bundles/questdata/{questId}.json", "{\"QuestId\":\"" + questId + "\",\"Goal\":1,\"DecorationModelsGroup\":[{\"Key\":\"Main\",\"IsMain\":true,\"Value\":[" + list + "]}]}");
    }

    /// <summary>Loads a scene with the estate world's services; the camera looks at <paramref name="cameraAt"/>.</summary>
    public void Load(Vector2 cameraAt, Func<Resolver, AreaModel>? areaModel = null)
    {
        var name = "Estate world test " + ++_scenes;
        World.Scenes.Register(new DelegateSceneDefinition(name, _ => { }, () =>
        [
            new EstateWorldInstaller(areaModel),
            new ActionInstaller(b =>
            {
                b.BindFactory(c =>
                {
                    var camera = c.Resolve<Scene>().CreateObject("Main Camera").AddComponent<CameraView>();
                    camera.OrthographicSize = 3f;
                    return new NewCinematicsController.SceneSettings(camera);
                });
                b.BindInterfacesAndSelfTo<NewCinematicsController>();
                b.BindFactory(c =>
                {
                    var go = c.Resolve<Scene>().CreateObject("Player");
                    go.AddComponent<IsoTransform>();
                    return go.AddComponent<PlayerMovementController>();
                });
            }),
        ]));
        Scene = World.Scenes.LoadScene(name);
        Camera = Context.Resolve<NewCinematicsController.SceneSettings>().gameCamera;
        Camera.Transform.Position = new Vector3(cameraAt, 0);
    }

    /// <summary>
    /// Steps frames until the condition holds; variants are read off the main thread, so it waits a little between
    /// frames, and on a busy machine keeps going past the frame count for up to ten seconds.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int frames = 400)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; !condition() && (i < frames || clock.Elapsed < TimeSpan.FromSeconds(10)); i++)
        {
            Host.Step();
            // A variant read off the main thread hands its result over as a post.
            World.WaitOffMainThread(condition, TimeSpan.FromMilliseconds(1));
        }
        return condition();
    }

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally
        {
            try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
        }
    }
}
