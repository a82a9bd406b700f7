using Lunaveils.Engine.DI;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// Gives the daily-reward and daily-deal server clients the gamer of every cloud log-in; until the first one
/// they answer "Player Not Logged In".
/// </summary>
public sealed class DailyServerLogin : IInitializable, IDisposable
{
    private readonly CotcLoginEvents _loginEvents;
    private readonly CotcDailyReward _reward;
    private readonly CotcDailyDeal _deal;
    private bool _listening;

    public DailyServerLogin(CotcLoginEvents loginEvents, CotcDailyReward reward, CotcDailyDeal deal)
    {
        _loginEvents = loginEvents;
        _reward = reward;
        _deal = deal;
    }

    /// <summary>The two clients under the services' interfaces, and this hook.</summary>
    public static void Bind(Binder binder)
    {
        binder.BindInterfacesAndSelfTo<CotcDailyReward>();
        binder.BindInterfacesAndSelfTo<CotcDailyDeal>();
        binder.BindInterfacesAndSelfTo<DailyServerLogin>();
    }

    public void Initialize()
    {
        if (_listening) return;
        _loginEvents.OnLoggedIn += OnLoggedIn;
        _listening = true;
    }

    private void OnLoggedIn(Gamer gamer, bool isResumeSession)
    {
        _reward.Init(gamer);
        _deal.Init(gamer);
    }

    public void Dispose()
    {
        if (!_listening) return;
        _loginEvents.OnLoggedIn -= OnLoggedIn;
        _listening = false;
    }
}
