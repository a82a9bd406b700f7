using R3;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// Sign-in to the platform game service. The desktop has no platform game service yet, so the sign-in answers
/// at once, offline, that it went through; it never ends with an error.
/// </summary>
public class AppStoreServices
{
    /// <summary>One value (true: signed in, false: not), then completion.</summary>
    public virtual Observable<bool> SignIn() => Observable.Return(true);
}
