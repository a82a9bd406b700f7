using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Story;

/// <summary>
/// One tutorial step, shared by the estate and the level tutorials: for each of three layers an extra mask template,
/// an extra graphic template and a switch for the layer's dark full-screen mask. Templates are template ids.
/// </summary>
public class TutorialData
{
    /// <summary>The asset's own name; the step's id when <see cref="id"/> is empty.</summary>
    public string name { get; set; } = "";

    public string id { get; set; } = "";

    public string Id => string.IsNullOrEmpty(id) ? name : id;

    public string? additionalMaskPrefabScaled { get; set; }
    public string? additionalGraphicPrefabScaled { get; set; }
    public bool showBlackMaskScaled { get; set; }

    public string? additionalMaskPrefabConstant { get; set; }
    public string? additionalGraphicPrefabConstant { get; set; }
    public bool showBlackMaskConstant { get; set; }

    public string? additionalMaskPrefabWorld { get; set; }
    public string? additionalGraphicPrefabWorld { get; set; }
    public bool showBlackMaskWorld { get; set; }

    public override string ToString() => GetType().Name + " " + Id;
}

/// <summary>The ordered steps of one tutorial.</summary>
public class TutorialSequenceData
{
    /// <summary>The asset's own name, which is also the tutorial's id.</summary>
    public string name { get; set; } = "";

    public List<TutorialData> tutorialDataList { get; set; } = new();

    public override string ToString() => GetType().Name + " " + name;
}

/// <summary>The step actions of the estate tutorials: each shows or hides a part of the estate, or locks its camera.</summary>
public enum EnvironmentTutorialAction
{
    ShowDecorateWindowConfirmButton = 0,
    ShowEnvironmentUi = 1,
    ShowEditModeBackButton = 2,
    SetCameraPanAndZoomEnabled = 3,
}

/// <summary>One authored call of a step: an action with its switch.</summary>
public sealed record EnvironmentTutorialCall(EnvironmentTutorialAction action, bool value);

/// <summary>An estate tutorial step: a step with the calls run when it is shown and when it is completed.</summary>
public class EnvironmentTutorialData : TutorialData
{
    public List<EnvironmentTutorialCall> OnStartActions { get; set; } = new();
    public List<EnvironmentTutorialCall> OnFinishActions { get; set; } = new();
}

/// <summary>An estate tutorial step of a level-bound tutorial.</summary>
[Kept]
public class LevelBasedEnvironmentTutorialData : EnvironmentTutorialData;

/// <summary>One estate tutorial: its steps in order, the player level it belongs to, and whether it starts by itself.</summary>
public class EnvironmentTutorialSequenceData
{
    /// <summary>The asset's own name; the tutorial's id when <see cref="id"/> is empty.</summary>
    public string name { get; set; } = "";

    public string id { get; set; } = "";

    public int levelRequirement { get; set; } = -1;

    public List<TutorialData> tutorialSteps { get; set; } = new();

    public bool triggerOnStart { get; set; }

    public string Id => string.IsNullOrEmpty(id) ? name : id;

    public override string ToString() => GetType().Name + " " + Id;
}
