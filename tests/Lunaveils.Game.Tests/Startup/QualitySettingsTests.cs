/*
 * Checks what the QualitySettings component prepares on start: shader warm-up and skeleton
 * loading, each behind its own flag. Two recording fakes take the place of the assets, and a
 * headless world runs the frames that start the component.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Tests.Startup;

public class QualitySettingsTests
{
    private sealed class Collection(bool warmedUp) : IWarmUpCollection
    {
        public int warmUps;
        public bool isWarmedUp { get; private set; } = warmedUp;

        public void WarmUp()
        {
            warmUps++;
            isWarmedUp = true;
        }
    }

    /// <summary>
    /// Both skeletons write to one shared list, so the joined names show the order and any repeated
    /// request.
    /// </summary>
    private sealed class Skeleton(string name, List<string> asked) : ISkeletonDataAsset
    {
        public object? GetSkeletonData(bool quiet)
        {
            asked.Add(name);
            return name;
        }
    }

    /// <summary>
    /// In the second case the shaders are already warm: the count stays 0 while the skeletons are
    /// still asked for.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, 1, "a b")]
    [InlineData(true, true, true, 0, "a b")]
    [InlineData(false, false, false, 0, "")]
    public void On_start_it_warms_up_what_its_flags_ask_for_once(bool warmShaders, bool alreadyWarm, bool precache, int warmUps, string asked)
    {
        using var host = new HeadlessHost(new World());
        var collection = new Collection(alreadyWarm);
        var order = new List<string>();
        var settings = host.World.Scenes.PersistentScene.CreateObject("Quality").AddComponent<QualitySettings>();
        settings.ShaderCollection = collection;
        settings.isWarmedUpShader = warmShaders;
        settings.isPreCacheSpineAssets = precache;
        settings.SpineDataAssets.Add(new Skeleton("a", order));
        settings.SpineDataAssets.Add(new Skeleton("b", order));

        // Three frames rather than one, so work repeated each frame would show up in the counts.
        host.Step(3);

        Assert.Equal(warmUps, collection.warmUps);
        Assert.Equal(asked, string.Join(" ", order));
    }
}
