namespace Orvani.Lunaveils.Board;

/// <summary>A level system: <see cref="Execute"/> runs its step while <see cref="active"/> is on.</summary>
public abstract class BaseSystem
{
    public bool active { get; set; } = true;

    public void Execute()
    {
        if (active) ExecuteSystem();
    }

    protected abstract void ExecuteSystem();
}
