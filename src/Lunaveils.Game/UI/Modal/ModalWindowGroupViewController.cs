using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;

namespace Orvani.Lunaveils.UI;

/// <summary>
/// Sits on the Modal window: for each modal request it finds the dialog's view data by modal id, creates the
/// dialog from its kind's template and hands it the view data and the request's actions.
/// </summary>
public sealed class ModalWindowGroupViewController : Component
{
    [Inject] private SignalBus _signals = null!;
    [Inject] private UIModalSettings _settings = null!;
    private IDisposable? _setModalSignal;

    public UIModalSettings modalSettings
    {
        get => _settings;
        set => _settings = value;
    }

    /// <summary>Where dialogs are placed; the window itself unless set.</summary>
    public GameObject? modalParent { get; set; }

    public string? modalId { get; private set; }
    public ModalWindowStruct modalViewData { get; private set; }
    public ModalStruct modalButtonHandlingData { get; private set; }
    public string? modalPrefab { get; private set; }

    /// <summary>The dialog made for the last request, while it exists.</summary>
    public ModalViewController? CurrentDialog { get; private set; }

    protected override void OnEnable() => _setModalSignal = _signals.Subscribe<SetModalSignal>(s => SetModalData(s.ModalStruct));

    protected override void OnDisable()
    {
        _setModalSignal?.Dispose();
        _setModalSignal = null;
    }

    public void SetModalData(ModalStruct request)
    {
        var id = request.modalId ?? "";
        modalViewData = _settings is not null && _settings.modalWindowDict.TryGetValue(id, out var view) ? view : default;
        modalId = id;
        modalButtonHandlingData = request;
        if (_settings is not null && _settings.modalTypeDict.TryGetValue(modalViewData.modalType, out var template))
        {
            modalPrefab = template;
            SetModalGameObject();
        }
        else
        {
            modalPrefab = null;
            World.Log.Error($"Modal \"{id}\" has no dialog to show");
        }
    }

    public void SetModalGameObject()
    {
        var dialog = InstantiateModalGameObject();
        if (dialog?.GetComponent<ModalViewController>() is not { } controller) return;
        controller.modalId = modalId;
        controller.SetModalView(modalViewData);
        controller.SetModalButtonHandler(modalButtonHandlingData);
        CurrentDialog = controller;
    }

    public GameObject? InstantiateModalGameObject()
    {
        if (modalPrefab is null) return null;
        var parent = modalParent ?? GameObject;
        var dialog = World.Templates.Instantiate(modalPrefab, parent, GameObject.Scene.Context);
        dialog.Transform.LocalPosition = default;
        return dialog;
    }
}
