using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;

namespace Orvani.Lunaveils.Cutscenes;

/// <summary>Moves the estate's game camera for cinematics (camera cinematics and their settings come with the cutscene work).</summary>
public sealed class NewCinematicsController(NewCinematicsController.SceneSettings sceneSettings)
{
    /// <summary>The wait after a move before the camera is handed back.</summary>
    public const float SettleSeconds = 0.5f;

    public sealed record SceneSettings(CameraView gameCamera);

    /// <summary>
    /// Moves the camera to the target's x and y, keeping its own depth, over <paramref name="duration"/> seconds (0: at
    /// once); when the move ends, waits half a second and calls <paramref name="finished"/>.
    /// </summary>
    public void MoveCameraTo(Vector3 target, float duration, Action? finished)
    {
        var camera = sceneSettings.gameCamera;
        var transform = camera.Transform;
        var to = new Vector3(target.X, target.Y, transform.Position.Z);
        camera.World.Tweens.Kill(transform);
        if (duration <= 0f)
        {
            transform.Position = to;
            if (finished is not null) camera.StartSequence(AfterSettle(finished));
            return;
        }
        camera.World.Tweens.To(() => transform.Position, p => transform.Position = p, to, duration)
            .SetEase(global::Lunaveils.Engine.Animation.Ease.InOutSine)
            .SetTarget(transform)
            .OnComplete(() => { if (finished is not null) camera.StartSequence(AfterSettle(finished)); });
    }

    public void MoveCameraTo(Transform target, float duration, Action? finished) => MoveCameraTo(target.Position, duration, finished);

    private static IEnumerator AfterSettle(Action finished)
    {
        yield return Wait.RealSeconds(SettleSeconds);
        finished();
    }
}
