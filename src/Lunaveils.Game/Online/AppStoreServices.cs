using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// The game's only door to the platform game service: sign-in, sign-out, the signed-in state and the unlocking of
/// achievements. It keeps no state; the leaderboard kit's front owns the sign-in.
/// </summary>
public class AppStoreServices(World world)
{
    private OVLeaderboard? Front => OVLeaderboard.Instance(world);

    /// <summary>
    /// One value (true: signed in), then completion; it never fails. Each subscription asks again; ending it does
    /// not withdraw the request.
    /// </summary>
    public virtual Observable<bool> SignIn() => new StageObservable<bool>(observer =>
    {
        if (Front is not { } front)
        {
            observer.OnNext(false);
            observer.OnCompleted();
            return Disposable.Empty;
        }
        front.SignIn(answer =>
        {
            observer.OnNext(answer);
            observer.OnCompleted();
        });
        return Disposable.Empty;
    });

    public virtual void SignOut() => Front?.SignOut();

    public virtual bool IsSignedIn => Front?.IsSignedIn ?? false;

    /// <summary>Sends the unlock; the answer is not waited for, and a refusal is not retried.</summary>
    public virtual void TriggerAchievement(string achievementId) => Front?.UnlockAchievement(achievementId, static _ => { });
}

/// <summary>Binds the door to the platform game service in a scene's container.</summary>
public sealed class AppStoreServicesInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<AppStoreServices>();
}

/// <summary>The platform game service's ids of this game's achievements, by slot (1 to 11): values of the build.</summary>
public static class AchievementIds
{
    public const int SlotCount = 11;

    public static IReadOnlyList<string> All { get; } = Enumerable.Range(1, SlotCount).Select(Id).ToArray();

    public static string Slot(int slot) => slot is >= 1 and <= SlotCount ? All[slot - 1] : throw new ArgumentOutOfRangeException(nameof(slot));

    private static string Id(int slot) => "lunaveils.achievement." + slot.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}
