/*
 * Lays out a panel of buttons that play the match sounds through the same audio system a level
 * uses. Installers binds that system and the two types bound beside it, and Build resolves it from
 * the scene's context, so the scene needs both. Sound makes one button with its own
 * TileDecorationAudioButton holding the settings to play, and Build connects the click to the play
 * method that suits it. Obstacles adds a row of switches with one shared play button, and the
 * bench is finished last, once everything is on it.
 */
using System.Numerics;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Audio;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Foundation.Style;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// "Test Match Sounds", the developers' sound test panel: each match step, a special made (reserved, then played as a
/// move's end plays it), the two explosions, and the obstacle clips whose switches are on, over the level's own sound
/// systems.
/// </summary>
public static class MatchSoundsScene
{
    public const string Name = "Test Match Sounds";

    /// <summary>The obstacle clips the panel offers.</summary>
    public static IReadOnlyList<AudioClip> ObstacleClips { get; } = [AudioNames.Clips.IceCrack, AudioNames.Clips.LayerPop, AudioNames.Clips.SpawnPop];

    public static IEnumerable<Installer> Installers() =>
    [
        new ActionInstaller(b =>
        {
            b.Bind<BookKeepingMatchThreeData>();
            b.Bind<MatchSoundControlController>();
            b.Bind<MatchPoolAudioControlSystem>();
        }),
    ];

    public static void Build(SceneBuildContext ctx)
    {
        var pool = ctx.Context.Resolve<MatchPoolAudioControlSystem>();
        var bench = TestBench.Build(ctx, "Match Sounds", "The sounds of a move, of specials and of obstacles, one button each");
        // The number of match buttons follows the configured sound list, so an added step gets its
        // button here without a change.
        var steps = pool.normalMatchSoundController.audioItemsMatchSound.Count;
        for (var i = 0; i < steps; i++)
        {
            // Labels count from 1 and match levels from 0, so "Match 1" plays level 0.
            var sound = Sound(bench, "Match " + (i + 1), pool, AudioMatchType.NORMAL_MATCH, matchLevel: i);
            sound.Button.OnClick.AddListener(sound.Panel.PlayMatchSound);
        }
        var made = Sound(bench, "Make Special", pool, AudioMatchType.MAKE_EXPLOSIVE);
        made.Button.OnClick.AddListener(made.Panel.PlayMatchSound);
        // This button goes straight to the pool, as it needs no settings of its own; it plays what
        // "Make Special" has reserved.
        bench.Action("Play Reserved", pool.PlayReservedMatchType);
        var flying = Sound(bench, "Flying Blast", pool, AudioMatchType.NONE, explosive: 1);
        flying.Button.OnClick.AddListener(flying.Panel.PlayExplosive);
        var area = Sound(bench, "Area Blast", pool, AudioMatchType.NONE, explosive: 2);
        area.Button.OnClick.AddListener(area.Panel.PlayExplosive);
        Obstacles(bench, pool);
        bench.Finish();
    }

    private static (Button Button, TileDecorationAudioButton Panel) Sound(TestBench bench, string label, MatchPoolAudioControlSystem pool,
        AudioMatchType type, int matchLevel = 0, int explosive = 0)
    {
        // The button starts with an empty action because the panel lives on the button's own
        // object and can only be added afterwards. The caller adds the real listener to the
        // returned pair.
        var button = bench.Action(label, static () => { });
        var panel = button.GameObject.AddComponent<TileDecorationAudioButton>();
        panel.matchPoolAudio = pool;
        panel.audioMatchType = type;
        panel.matchLevel = matchLevel;
        panel.explosive = explosive;
        return (button, panel);
    }

    /// <summary>A row of switches, one per obstacle clip, and the button that plays those switched on.</summary>
    private static void Obstacles(TestBench bench, MatchPoolAudioControlSystem pool)
    {
        // The gap is skipped before the row is placed, because the row's position is read from
        // bench.Cursor.
        bench.Skip(150f);
        var row = UIKit.Child(bench.Panel, "Obstacle Sounds").Place(new Vector2(0.5f, 0), new Vector2(900, 250), new Vector2(0, bench.Cursor), new Vector2(0.5f, 0)).GameObject;
        var well = row.AddComponent<Image>();
        well.Panel = PanelStyle.Inset;
        well.RaycastTarget = false;
        for (var i = 0; i < ObstacleClips.Count; i++)
        {
            // Cells are 280 wide and 290 apart: three start at 20, 310 and 600 and end at 880
            // within the row's 900. A fourth would start at 890 and run out of the row, so another
            // clip needs a new layout.
            var cell = UIKit.Child(row, "Obstacle " + (i + 1)).Place(new Vector2(0, 0), new Vector2(280, 110), new Vector2(20 + i * 290, 14)).GameObject;
            var toggle = UIKit.Child(cell, "Switch").Place(new Vector2(0.5f, 0), new Vector2(150, 70), new Vector2(0, 0), new Vector2(0.5f, 0)).GameObject.AddComponent<Toggle>();
            toggle.IsOn = true;
            var name = UIKit.Label(cell, "Label", "", TextStyle.Body with { Size = 32f }, title: true);
            name.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(270, 40), Vector2.Zero, new Vector2(0.5f, 1));
            name.BestFit = true;
            var clip = toggle.GameObject.AddComponent<TileDecorationAudioToggle>();
            clip.clip = ObstacleClips[i];
            clip.textLabel = name;
        }
        var play = UIKit.Button(row, "Button Play Obstacles", ButtonStyle.Primary, "Play Obstacles", labelSize: 40f);
        // In the row's height of 250 the button takes 134 to 234 from the bottom, which leaves 10
        // above the cells that end at 124.
        play.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(440, 100), new Vector2(0, -16), new Vector2(0.5f, 1));
        // This component sits on the row, the parent of the switches, and is not handed a list of
        // them.
        var obstacles = row.AddComponent<TileDecorationAudioButton>();
        obstacles.matchPoolAudio = pool;
        obstacles.audioMatchType = AudioMatchType.NONE;
        play.OnClick.AddListener(obstacles.PlayObstaclesAudio);
        // Makes room for the row's height of 250 and 20 more before whatever the bench places
        // next.
        bench.Skip(270f);
    }
}
