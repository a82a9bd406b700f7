/*
 * Turns a progress count and its rewarded levels into a slider bar with markers along it.
 * GUIProgressBarWithCheckPoints.SetData reads an IProgressCheckPointData, fills the slider,
 * destroys the old markers, instantiates one per check-point and lets RefreshCompleted mark them.
 * Later movement goes through SetValue, which moves the slider, marks again and raises at most one
 * of the two callbacks. Markers and check-points are paired by index, so both lists must keep the
 * same order. Until SetData has supplied data, RefreshCompleted does nothing.
 */
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>What a progress bar with check-points reads.</summary>
public interface IProgressCheckPointData
{
    /// <summary>
    /// Read when SetData fills the slider; later movement arrives through SetValue instead.
    /// </summary>
    int CurrentProgress { get; }
    /// <summary>
    /// Serves as the slider's maximum and as the divisor that places markers, so it must share its
    /// unit with CheckPointViewData.level.
    /// </summary>
    int MaxProgress { get; }
    /// <summary>
    /// The position in this list also picks the marker's variant.
    /// </summary>
    List<CheckPointViewData> CheckPoints { get; }
}

public class ProgressViewData
{
    public ProgressViewData()
    {
    }

    public ProgressViewData(int levelProgress, int maxProgress)
    {
        this.levelProgress = levelProgress;
        this.maxProgress = maxProgress;
    }

    public int levelProgress { get; set; }
    public int maxProgress { get; set; }
}

/// <summary>A bar's progress with its check-points (none unless given).</summary>
public sealed class ProgressCheckPointViewData : ProgressViewData, IProgressCheckPointData
{
    public ProgressCheckPointViewData()
    {
    }

    public ProgressCheckPointViewData(int levelProgress, int maxProgress) : base(levelProgress, maxProgress)
    {
    }

    /// <summary>A challenge's progress: one check-point per level row with a reward, at its level number, claimed when its level id is.</summary>
    public ProgressCheckPointViewData(int currentProgress, IReadOnlyList<LevelRewardData> rows, IEnumerable<string> claimedIds)
        : base(currentProgress, rows.Count)
    {
        // Ordinal comparison makes ids match case-sensitively, and the set spares a scan of the
        // claimed ids for each row.
        var claimed = new HashSet<string>(claimedIds, StringComparer.Ordinal);
        for (var i = 0; i < rows.Count; i++)
        {
            // A skipped row still counts towards the maximum, which is rows.Count. Ten rows with
            // rewards on the fifth and tenth give check-points 5 and 10 of 10, so the markers
            // stand at the middle and the end.
            if (!rows[i].HasReward) continue;
            checkpoints.Add(new CheckPointViewData(i + 1, claimed.Contains(rows[i].levelID), rows[i].rewards!));
        }
    }

    public List<CheckPointViewData> checkpoints { get; } = new();

    public int CurrentProgress => levelProgress;
    public int MaxProgress => maxProgress;
    public List<CheckPointViewData> CheckPoints => checkpoints;
}

/// <summary>One check-point of a bar: its place (1-based), whether it was claimed, and what it gives.</summary>
public readonly record struct CheckPointViewData(int level, bool completed, IReadOnlyList<IRewardData> rewardDatas);

/// <summary>A check-point on a bar: a value, a look chosen by its index and a mark once reached.</summary>
public class GUICheckPointProgress : Component
{
    public Slider? slider { get; set; }
    public ImageVariantSetter? imageVariant { get; set; }
    public GameObject? completedObject { get; set; }
    public float currValue { get; private set; }

    /// <summary>Places the check-point along its bar at its value; its own slider, when it has one, is filled to it.</summary>
    public virtual void SetProgress(float progress, float maximum)
    {
        // A maximum of zero or less leaves the anchors as they were, which avoids a division by
        // zero.
        if (GetComponent<RectTransform>() is { } rect && maximum > 0f)
        {
            // Level 3 of 12 gives 0.25; a value outside the range is pinned to the nearer end of
            // the bar.
            var x = Math.Clamp(progress / maximum, 0f, 1f);
            // Both anchors take the same x, so the marker is tied to one point rather than
            // stretched along the bar; the vertical anchors are kept.
            rect.AnchorMin = new System.Numerics.Vector2(x, rect.AnchorMin.Y);
            rect.AnchorMax = new System.Numerics.Vector2(x, rect.AnchorMax.Y);
        }
        if (slider is not null)
        {
            slider.Interactable = false;
            // The maximum goes first, so the value is not assigned against the previous range.
            slider.MaxValue = maximum;
            slider.Value = progress;
        }
        // Stored unclamped, because SetCompleteByValue compares against it.
        currValue = progress;
    }

    public void SetVariant(int index) => imageVariant?.SetVariant(index);

    public virtual void SetComplete(bool completed) => completedObject?.SetActive(completed);
}

/// <summary>A check-point that gives something: its value, its rewards and a panel, opened by its toggle, that lists them.</summary>
public sealed class GUIRewardedCheckPointProgress : GUICheckPointProgress
{
    public GameObject? incompleteObject { get; set; }
    public Text? textProgress { get; set; }
    public Toggle? toggleOpenInfo { get; set; }
    public GameObject? infoPanel { get; set; }
    public AnimatorOnOff? infoPanelAnimator { get; set; }
    public string? rewardPrefab { get; set; }
    public GameObject? rewardContainer { get; set; }

    public override void SetProgress(float progress, float maximum)
    {
        base.SetProgress(progress, maximum);
        // The cast drops the fraction, so 7.9 reads "7"; the invariant culture keeps the text
        // independent of the device's locale.
        if (textProgress is not null) textProgress.Value = ((int)progress).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void SetComplete(bool completed)
    {
        base.SetComplete(completed);
        incompleteObject?.SetActive(!completed);
    }

    /// <summary>
    /// Standing exactly on the value counts as complete. Call SetProgress first: currValue starts
    /// at 0, which any non-negative value reaches.
    /// </summary>
    public void SetCompleteByValue(float value) => SetComplete(value >= currValue);

    public void SetRewardData(IReadOnlyList<IRewardViewData>? rewards)
    {
        if (rewardPrefab is null || rewardContainer is null) return;
        var children = rewardContainer.Children;
        // Runs backwards so that removing a child does not shift the indexes still to visit. Null
        // rewards therefore leave an empty container, not the old entries.
        for (var i = children.Count - 1; i >= 0; i--) World.DestroyImmediate(children[i]);
        if (rewards is null) return;
        foreach (var reward in rewards)
            World.Templates.Instantiate(rewardPrefab, rewardContainer, GameObject.Scene.Context).GetComponent<DayCompleteRewardViewController>()?.SetReward(reward);
    }

    public void SetToggleGroupInfo(ToggleGroup? group)
    {
        if (toggleOpenInfo is not null) toggleOpenInfo.Group = group;
    }

    protected override void OnEnable() => toggleOpenInfo?.OnValueChanged.AddListener(OnToggle);

    protected override void OnDisable() => toggleOpenInfo?.OnValueChanged.RemoveListener(OnToggle);

    private void OnToggle(bool on)
    {
        // The panel must be active before its opening animation starts. Closing does not
        // deactivate it here, which would cut the closing animation short.
        if (on) infoPanel?.SetActive(true);
        infoPanelAnimator?.Animate(on);
    }
}

/// <summary>
/// A progress bar with check-points: a slider filled to the progress and one check-point per entry of its data, placed
/// along the bar; reaching a check-point or the end raises an event.
/// </summary>
public class GUIProgressBarWithCheckPoints : Component
{
    [Inject] private RewardSpriteData _rewardSpriteData = null!;

    private readonly List<GUICheckPointProgress> _checkPointList = new();

    public Slider? sliderFill { get; set; }
    public string? checkPointPrefab { get; set; }
    public GameObject? checkPointsContainer { get; set; }
    public ToggleGroup? toggleGroupReward { get; set; }
    public Action? onSliderHitCheckpoint { get; set; }
    public Action? onSliderHitMaxProgress { get; set; }

    public IProgressCheckPointData? checkpointData { get; private set; }
    public IReadOnlyList<GUICheckPointProgress> checkPointList => _checkPointList;

    /// <summary>
    /// Reads 0 without a slider.
    /// </summary>
    public float Value => sliderFill?.Value ?? 0f;

    public void SetData(IProgressCheckPointData data)
    {
        // Emptied before the objects are destroyed, so the list keeps no reference to a dead
        // marker.
        _checkPointList.Clear();
        checkpointData = data;
        if (sliderFill is not null)
        {
            sliderFill.Interactable = false;
            sliderFill.MaxValue = data.MaxProgress;
            // Written straight to the slider rather than through SetValue, so loading data raises
            // neither callback.
            sliderFill.Value = data.CurrentProgress;
        }
        if (checkPointsContainer is not null)
        {
            var children = checkPointsContainer.Children;
            for (var i = children.Count - 1; i >= 0; i--) World.DestroyImmediate(children[i]);
        }
        for (var i = 0; i < data.CheckPoints.Count; i++)
            if (InstantiateCheckPoint(data, i) is { } checkPoint) _checkPointList.Add(checkPoint);
        RefreshCompleted();
    }

    protected virtual GUICheckPointProgress? InstantiateCheckPoint(IProgressCheckPointData data, int index)
    {
        if (checkPointPrefab is null || checkPointsContainer is null) return null;
        var checkPoint = World.Templates.Instantiate(checkPointPrefab, checkPointsContainer, GameObject.Scene.Context).GetComponent<GUICheckPointProgress>();
        if (checkPoint is null) return null;
        var point = data.CheckPoints[index];
        checkPoint.SetProgress(point.level, data.MaxProgress);
        checkPoint.SetVariant(index);
        if (checkPoint is GUIRewardedCheckPointProgress rewarded)
        {
            rewarded.SetRewardData(_rewardSpriteData.ConvertRewardsToRewardViewDatas(point.rewardDatas));
            if (toggleGroupReward is not null) rewarded.SetToggleGroupInfo(toggleGroupReward);
        }
        return checkPoint;
    }

    /// <summary>Marks the reached check-points; answers whether the bar stands exactly on one not yet claimed.</summary>
    public bool RefreshCompleted()
    {
        if (checkpointData is null) return false;
        var value = Value;
        var onCheckPoint = false;
        for (var i = 0; i < _checkPointList.Count && i < checkpointData.CheckPoints.Count; i++)
        {
            var point = checkpointData.CheckPoints[i];
            // A claimed check-point stays marked even when the bar stands below it, and it never
            // counts as a hit.
            if (point.completed)
            {
                _checkPointList[i].SetComplete(true);
                continue;
            }
            // With unclaimed check-points at 5 and 10, a value of 5 marks the first and answers
            // true; a value of 6 marks the first but answers false.
            _checkPointList[i].SetComplete(value >= point.level);
            if (value == point.level) onCheckPoint = true;
        }
        return onCheckPoint;
    }

    public void SetValue(float value)
    {
        if (sliderFill is not null) sliderFill.Value = value;
        // The slider's own stored value is compared, not the argument. Reaching the end takes
        // precedence: a check-point at the maximum raises only onSliderHitMaxProgress.
        if (sliderFill is not null && sliderFill.Value == sliderFill.MaxValue)
        {
            // This callback runs before the markers are refreshed, whereas onSliderHitCheckpoint
            // runs after.
            onSliderHitMaxProgress?.Invoke();
            RefreshCompleted();
            return;
        }
        if (RefreshCompleted()) onSliderHitCheckpoint?.Invoke();
    }
}
