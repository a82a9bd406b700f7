namespace Lunaveils.Engine.Input;

/// <summary>The device's clipboard.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>A clipboard of the program's own, for hosts without a system clipboard (headless runs, tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }

    public void SetText(string text) => Text = text;
}
