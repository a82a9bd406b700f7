using Lunaveils.Engine.Input;
using Rl = Raylib_cs.Raylib;

namespace Lunaveils.Engine.Raylib;

/// <summary>The system clipboard through the open window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text)
    {
        if (Rl.IsWindowReady()) Rl.SetClipboardText(text);
    }
}
