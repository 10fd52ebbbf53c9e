using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.UserData;

namespace Velmor.Ui;

/// <summary>
/// A control that the tutorial switches off: created while the tutorial runs, it is usable only
/// during the listed steps (never, with no steps listed) and for good once the tutorial ends.
/// A control created outside the tutorial keeps its designed state.
/// </summary>
public class UiDisabledOnTutorial : OndraBehaviour
{
    public List<int> activeTutorialIds = new();

    Selectable _selectable;
    bool listening;

    protected override void Awake() => _selectable = GetComponent<Selectable>();

    protected override void Start()
    {
        if (!TutorialService.IsProcessing) return;
        SetInteractable(activeTutorialIds.Contains(TutorialService.CurrentId));
        if (activeTutorialIds.Count > 0) TutorialService.OnProgress += OnProgress;
        TutorialService.OnFinished += OnFinished;
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (!listening) return;
        TutorialService.OnProgress -= OnProgress;
        TutorialService.OnFinished -= OnFinished;
    }

    void OnProgress(int tutorialId) => SetInteractable(activeTutorialIds.Contains(tutorialId));

    void OnFinished() => SetInteractable(true);

    public void SetInteractable(bool interactable)
    {
        if (_selectable != null) _selectable.interactable = interactable;
    }
}
