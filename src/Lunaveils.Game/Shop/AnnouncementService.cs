using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Localisation;
using R3;
using Steps = Orvani.Lunaveils.Foundation.InitialLoadConstant.AnnouncementLoadProgressEnum;

namespace Orvani.Lunaveils.Shop;

/// <summary>
/// The announcement stage of the start-up. Until announcements are built it downloads nothing: the stage reports
/// its start and end and succeeds at once.
/// </summary>
public sealed class AnnouncementService(SignalBus signals, LocalizationWrapper texts, TimeProvider clock)
{
    /// <summary>One value once the announcements are in; progress and end go out on the announcement stage signals.</summary>
    public Observable<Unit> StartDownloadAnnouncements()
        => InitialLoadStage.Run<Steps, Unit>(signals, InitialLoadSignal.AnnouncementSystemSignal.Family, texts,
            static _ => Observable.Return(Unit.Default), clock);
}

/// <summary>The announcements' part of the splash scene: the five stage signals, then the service.</summary>
public sealed class AnnouncementInstaller : Installer
{
    public override void InstallBindings(Binder binder)
    {
        InitialLoadSignal.AnnouncementSystemSignal.Family.Declare(binder);
        binder.BindInterfacesAndSelfTo<AnnouncementService>();
    }
}
