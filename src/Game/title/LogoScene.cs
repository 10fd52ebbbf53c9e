using System.Collections;
using Velmor.Engine;
using Velmor.Util;

namespace Velmor.Common;

/// <summary>Shows the logo for <see cref="waitTime"/> seconds, waits until the screen is measured and loads the title scene.</summary>
public class LogoScene : OndraBehaviour
{
    public const string SceneName = "LogoScene";

    /// <summary>Seconds of game time the logo stays.</summary>
    public float waitTime = 2.5f;

    protected override void Awake()
    {
        StartCoroutine(LoadTitleScene());
        StartCoroutine(PrepareTitleScene());
    }

    // the title is built while the logo shows (once the game is set up and the screen measured,
    // as for a title built at its load); the load below takes it over
    static IEnumerator PrepareTitleScene()
    {
        while (!GameInitializer.IsInitialize || ScreenUtil.HEIGHT == 0) yield return null;
        SceneManager.PrepareScene(TitleScene.SceneName);
    }

    IEnumerator LoadTitleScene()
    {
        Log.Info("LogoScene: Start");
        yield return new WaitForSeconds(waitTime);
        Log.Info("LogoScene: Start to wait screen size");
        while (ScreenUtil.HEIGHT == 0) yield return null;
        Log.Info("LogoScene: Start to load Title Scene");
        SceneManager.LoadScene(TitleScene.SceneName);
    }
}
