namespace Velmor.Ui;

/// <summary>Effects asked for by controls: through the sound manager when one exists, else nothing.</summary>
public static class UiSound
{
    public static void Play(SeType type)
    {
        if (type == SeType.NONE) return;
        var manager = SoundManager.Instance;
        if (manager) manager.PlaySE(type);
    }
}
