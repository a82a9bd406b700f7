using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Starts the estate once its container is built: the areas from their stored maps, their decorations handed to the
/// decorations manager, then the fade-in, after which the estate's UI gets its camera.
/// </summary>
public sealed class EnvironmentController(NewTransitionsController transitionsController, Scene scene) : IInitializable
{
    public const string CameraHelperId = "EnvironmentCameraHelper";
    public const string UICameraId = "UICamera-Environment";

    /// <summary>The canvas helper the container holds under <see cref="CameraHelperId"/>, looked up each time.</summary>
    public CanvasCameraAssignHelper UiCameraAssigner => scene.Context!.ResolveId<CanvasCameraAssignHelper>(CameraHelperId);

    /// <exception cref="AreaMapException">A stored area document is unusable; no area is built.</exception>
    public void Initialize()
    {
        EstateWorld.Start(scene.Context!);
        transitionsController.Enter(() => UiCameraAssigner.AssignCamera(UICameraId));
    }
}
