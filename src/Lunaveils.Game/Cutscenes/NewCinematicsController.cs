using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;

namespace Orvani.Lunaveils.Cutscenes;

/// <summary>
/// Moves the estate's game camera for cinematics. While a move runs the 2D camera and the player's pan and zoom are
/// off (when the camera has them), so neither fights the move; half a second after it ends they are back.
/// </summary>
public sealed class NewCinematicsController(NewCinematicsController.SceneSettings sceneSettings)
{
    /// <summary>The wait after a move before the camera is handed back.</summary>
    public const float SettleSeconds = 0.5f;

    private int _move;

    public sealed record SceneSettings(CameraView gameCamera);

    /// <summary>The authored settings of camera cinematics (they come with the cinematics work).</summary>
    public sealed class DataSettings;

    /// <summary>
    /// Moves the camera to the target's x and y, keeping its own depth, over <paramref name="duration"/> seconds (0: at
    /// once); when the move ends, waits half a second, hands the camera back and calls <paramref name="finished"/>.
    /// A later move takes over from one still running; only the last one hands the camera back.
    /// </summary>
    public void MoveCameraTo(Vector3 target, float duration, Action? finished)
    {
        var camera = sceneSettings.gameCamera;
        var transform = camera.Transform;
        var to = new Vector3(target.X, target.Y, transform.Position.Z);
        var move = ++_move;
        SetPlayerControl(camera, false);
        camera.World.Tweens.Kill(transform);
        if (duration <= 0f)
        {
            transform.Position = to;
            camera.StartSequence(AfterSettle(camera, to, move, finished));
            return;
        }
        camera.World.Tweens.To(() => transform.Position, p => transform.Position = p, to, duration)
            .SetEase(global::Lunaveils.Engine.Animation.Ease.InOutSine)
            .SetTarget(transform)
            .OnComplete(() => camera.StartSequence(AfterSettle(camera, to, move, finished)));
    }

    public void MoveCameraTo(Transform target, float duration, Action? finished) => MoveCameraTo(target.Position, duration, finished);

    /// <summary>Whether a move (or its settling wait) is running.</summary>
    public bool IsMoving { get; private set; }

    private void SetPlayerControl(CameraView camera, bool on)
    {
        IsMoving = !on;
        if (camera.GetComponent<Camera2DRig>() is { } rig) rig.Enabled = on;
        if (camera.GetComponent<Camera2DPanAndZoom>() is not { } panAndZoom) return;
        if (on) panAndZoom.Release(this);
        else panAndZoom.Hold(this);
    }

    private IEnumerator AfterSettle(CameraView camera, Vector3 to, int move, Action? finished)
    {
        yield return Wait.RealSeconds(SettleSeconds);
        if (move != _move) yield break;
        camera.Transform.Position = to;
        SetPlayerControl(camera, true);
        finished?.Invoke();
    }
}
