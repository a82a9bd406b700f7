using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.DevTools;

/// <summary>The templates of the cheat mediator and the cheat script that the developer first scene creates.</summary>
public static class CheatTemplates
{
    public const string CheatMediator = "DevTools/Cheat Mediator";
    public const string CheatScript = "DevTools/Cheat Script";

    public static void Register(TemplateRegistry templates)
    {
        if (!templates.IsRegistered(CheatMediator)) templates.Register(CheatMediator, root =>
        {
            root.Name = "SRDebugger Cheat Mediator";
            root.AddComponent<SRDebuggerCheatMediator>();
        });
        if (!templates.IsRegistered(CheatScript)) templates.Register(CheatScript, root =>
        {
            root.Name = "Temp Cheat Script";
            root.AddComponent<TempCheatScript>();
        });
    }
}
