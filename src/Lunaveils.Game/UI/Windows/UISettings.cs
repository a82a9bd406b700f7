namespace Orvani.Lunaveils.UI;

/// <summary>One window of a group: its template, whether it starts active and visible, and its canvas order.</summary>
public sealed class WindowStruct
{
    /// <summary>The window's template id.</summary>
    public string? windowPrefab { get; init; }

    /// <summary>The window object is active after creation.</summary>
    public bool isEnabledOnInit { get; init; } = true;

    /// <summary>Its canvas is enabled after creation: the window starts visible.</summary>
    public bool isCanvasEnabledOnInit { get; init; }

    public int orderInLayer { get; init; }

    public override string ToString() => windowPrefab is null ? "" : windowPrefab + " [" + orderInLayer + "]";
}

/// <summary>A group object (from its template, or a plain object when it has none) and its windows.</summary>
public sealed class WindowGroupStruct
{
    public string name { get; init; } = "";
    public string? windowGroupPrefab { get; init; }
    public List<WindowStruct> windowList { get; init; } = new();

    /// <summary>Orders the windows by canvas order, ascending, keeping the order of equal entries.</summary>
    public void Sort()
    {
        var sorted = windowList.OrderBy(w => w.orderInLayer).ToList();
        windowList.Clear();
        windowList.AddRange(sorted);
    }

    public override string ToString() => name;
}

/// <summary>The window groups of one scene.</summary>
public sealed class SceneWindowGroupStruct
{
    public string sceneName { get; init; } = "";
    public List<WindowGroupStruct> windowGroupList { get; init; } = new();

    public override string ToString() => sceneName;
}

/// <summary>The authored window hierarchy of every scene.</summary>
public sealed class UISettings
{
    public List<SceneWindowGroupStruct> sceneWindowGroupStruct { get; init; } = new();
}
