using Lunaveils.Engine.Input;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The social network's sign-in window as a player uses it: the pointer on its fields and buttons, the keys for the words.</summary>
internal static class SignInWindowRoad
{
    /// <summary>The sign-in window of the scene whose UI shows it now; none while no scene does.</summary>
    public static SocialSignInWindowView? Shown(RoadWorld road)
        => road.World.FindAll<UIModel>().Any(m => m.activeState.Name == EnumState.Social_SignIn)
            ? road.World.FindAll<SocialSignInWindowView>().FirstOrDefault(v => v.GameObject.ActiveInHierarchy)
            : null;

    /// <summary>Frames (no time moves) until the condition holds, letting the back-end's answers come in between; then a second of frames.</summary>
    public static void Wait(RoadWorld road, Func<bool> condition, string what)
    {
        road.Host.Until(condition, () => what);
        road.Settle();
    }

    public static SocialSignInWindowView WaitForWindow(RoadWorld road)
    {
        Wait(road, () => Shown(road) is not null, "the sign-in window did not open");
        return Shown(road)!;
    }

    /// <summary>Clicks into the name, types it, moves to the password with Tab and types that.</summary>
    public static void Enter(RoadWorld road, SocialSignInWindowView window, string name, string password)
    {
        road.Tap(window.nameField!);
        for (var left = window.nameField!.Text.Length; left > 0; left--)
        {
            road.Host.PressBackspace();
            road.Host.Step();
        }
        road.Host.Type(name);
        road.Host.Step();
        road.Host.PressKey(Keys.Tab);
        road.Host.Step();
        Assert.True(window.passwordField!.IsFocused, "Tab did not move to the password");
        for (var left = window.passwordField.Text.Length; left > 0; left--)
        {
            road.Host.PressBackspace();
            road.Host.Step();
        }
        road.Host.Type(password);
        road.Host.Step();
    }

    /// <summary>Types the name and password and presses Create account; the window closes once the network has the new identity.</summary>
    public static void CreateAccount(RoadWorld road, string name, string password = BackendCaller.TestPassword)
    {
        var window = WaitForWindow(road);
        Enter(road, window, name, password);
        road.Tap(window.buttonCreate!);
        Wait(road, () => Shown(road) is null, "the sign-in window stayed: " + window.textMessage!.Value);
    }

    /// <summary>Types the name and password and presses Enter in the password.</summary>
    public static void SignIn(RoadWorld road, string name, string password = BackendCaller.TestPassword)
    {
        var window = WaitForWindow(road);
        Enter(road, window, name, password);
        road.Host.PressEnter();
        road.Host.Step();
        Wait(road, () => Shown(road) is null, "the sign-in window stayed: " + window.textMessage!.Value);
    }
}
