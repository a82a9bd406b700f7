namespace Orvani.Lunaveils.UI;

/// <summary>Points the canvases of a window group at a scene camera (the estate's UI camera).</summary>
public interface ICanvasCameraAssigner
{
    /// <summary>Assigns the camera bound under <paramref name="cameraId"/> in the scene's container.</summary>
    void AssignCamera(string cameraId);
}
