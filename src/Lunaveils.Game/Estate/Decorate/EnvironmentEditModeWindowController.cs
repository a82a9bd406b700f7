using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>The decoration edit mode's window: estate tutorials hide and show its back button.</summary>
public sealed class EnvironmentEditModeWindowController : PrefabBasedMono
{
    public Button? backButton { get; set; }

    public override void Reset() { }

    public void SetBackButtonEnabled(bool enabled) => backButton?.GameObject.SetActive(enabled);
}
