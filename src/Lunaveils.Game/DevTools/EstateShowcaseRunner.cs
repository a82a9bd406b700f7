using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// The run of a developer showcase scene: opens the estate, waits for its UI and a moment more for it to settle,
/// then shows what the scene chose. It lives in the persistent scene, so the estate's load does not end it.
/// </summary>
public abstract class EstateShowcaseRunner<TShowing> : Component where TShowing : struct, Enum
{
    public TShowing Showing { get; set; }

    /// <summary>A runner of the kind, made in the persistent scene to show <paramref name="showing"/>.</summary>
    public static TRunner Create<TRunner>(World world, string name, TShowing showing) where TRunner : EstateShowcaseRunner<TShowing>, new()
    {
        var runner = world.Scenes.PersistentScene.CreateObject(name).AddComponent<TRunner>();
        runner.Showing = showing;
        return runner;
    }

    protected override void Start() => StartSequence(Run());

    /// <summary>What the estate must have, beyond its initialised UI, before anything is shown.</summary>
    protected virtual bool IsReady() => true;

    /// <summary>Shows the chosen screen on the estate, once it has settled.</summary>
    protected abstract IEnumerator Show(Scene estate);

    private IEnumerator Run()
    {
        yield return Wait.NextFrame;
        World.Scenes.LoadScene(Productions.ENVIRONMENT);
        yield return Wait.Until(() => IsReady() && World.FindFirst<UIModel>() is { IsInitialized: true });
        yield return Wait.RealSeconds(1.5);
        // Stepped here rather than nested, so each wait of the show takes the frames it did on its own.
        var show = Show(World.Scenes.ActiveScene!);
        while (show.MoveNext()) yield return show.Current;
    }
}
