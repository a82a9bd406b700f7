namespace Orvani.Lunaveils.UI;

/// <summary>The authored UI data of a scene is wrong; the scene does not load.</summary>
public sealed class UISettingsException(string message) : Exception(message);
