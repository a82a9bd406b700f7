using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.Shop.IAP;

/// <summary>The kit's templates: the module the front makes on start.</summary>
public static class IAPTemplates
{
    public static void Register(TemplateRegistry templates)
    {
        if (!templates.IsRegistered(OVIAP.ModuleTemplate)) templates.Register(OVIAP.ModuleTemplate, static root => root.AddComponent<UIAP>());
    }
}
