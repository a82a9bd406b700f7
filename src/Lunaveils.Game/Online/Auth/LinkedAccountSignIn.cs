namespace Orvani.Lunaveils.Online;

/// <summary>
/// The social-network sign-in that a linked account's recovery waits for: the back-end no longer takes the stored
/// credential and the social network's kept session is gone or void, so only the player can bring the account
/// back. The log-in plays offline meanwhile; a scene where the player can answer (the splash menu, the estate at
/// rest) asks it, once: signed in, the linked account comes back; cancelled, a new account takes the local save.
/// Main thread only.
/// </summary>
public sealed class LinkedAccountSignIn
{
    private Action<Action?>? _ask;

    /// <summary>A sign-in waits to be asked.</summary>
    public bool IsWaiting => _ask is not null;

    internal void Wait(Action<Action?> ask) => _ask = ask;

    internal void Withdraw() => _ask = null;

    /// <summary>
    /// Asks the waiting sign-in through the prompt the caller has armed; <paramref name="answered"/> runs once the
    /// player has signed in or cancelled, before the log-in goes on. False, and nothing runs, when none waits.
    /// </summary>
    public bool Ask(Action? answered = null)
    {
        if (_ask is not { } ask) return false;
        _ask = null;
        ask(answered);
        return true;
    }
}
