namespace Orvani.Lunaveils.Contracts;

/// <summary>A character's expression in dialogues and portraits.</summary>
public enum ActorExpression
{
    None = 0,
    Annoyed = 1,
    Concerned = 2,
    Happy = 3,
    Hyped = 4,
    Idle = 5,
    Sad = 6,
    Shocked = 7,
    Thinking = 8,
}
