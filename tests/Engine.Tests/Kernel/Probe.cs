/*
 * Records engine callbacks as text, so that tests can compare their order with a plain list of
 * strings. A probe writes its label, a dot and the callback's name to a list the test owns, and
 * several probes may share one list to show their relative order. AddProbe attaches one with its
 * fields already filled.
 */
namespace Velmor.Engine.Tests.Kernel;

/// <summary>A behaviour that writes every callback it receives into a shared journal.</summary>
public class Probe : OndraBehaviour
{
    public List<string> journal;
    public string label = "p";
    public int value;
    /// <summary>
    /// Keeps the value as Awake found it, which shows whether a field was set before or after
    /// waking; -1 means Awake has not run.
    /// </summary>
    public int awakeValue = -1;

    void Note(string what) => journal?.Add(label + "." + what);

    protected internal override void Awake() { awakeValue = value; Note("Awake"); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool p) => Note("Pause:" + p);
    protected internal override void OnApplicationFocus(bool f) => Note("Focus:" + f);
    protected internal override void OnApplicationQuit() => Note("Quit");

    void OnNativeMessage(string text) => Note("Msg:" + text);
}

/// <summary>A behaviour with no callbacks, used as a routine host.</summary>
public class Host : OndraBehaviour
{
}

public static class Journal
{
    public static List<string> Make(out List<string> j) => j = new List<string>();

    public static Probe AddProbe(this OndraObject go, List<string> journal, string label)
    {
        // set up the journal before Awake can run
        var w = EngineWorld.Current;
        w.SuspendActivation();
        try
        {
            var p = go.AddComponent<Probe>();
            p.journal = journal;
            p.label = label;
            return p;
        }
        finally
        {
            // Awake and OnEnable of an active object run from here, with journal and label in
            // place. The finally block keeps a failed AddComponent from leaving activation
            // suspended for the whole world.
            w.ResumeActivation();
        }
    }
}
