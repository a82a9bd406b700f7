using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Estate;

// The edit mode's views as the estate's settings make them; their buttons and layout come with the decorate window.

/// <summary>The layer of the edit mode's buttons over the estate.</summary>
public sealed class DecorateEditViewModel : Component;

/// <summary>One edit-mode button over a finished decorate quest.</summary>
public sealed class DecorateEditButton : Component
{
    /// <summary>Makes each button as a new copy of the authored template.</summary>
    public sealed class Factory(Func<DecorateEditButton> create)
    {
        public DecorateEditButton Create() => create();
    }
}
