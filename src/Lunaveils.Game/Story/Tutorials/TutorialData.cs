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
