using Engine;

/// <summary>The menu of the platform-service demonstration scenes: each button opens one scene in place of the menu.</summary>
public class MainTest : Behaviour
{
    public void OnClickAdsSampleBtn() => Open("进入广告测试场景", "SplashAdSample");

    public void OnClickPromotionSampleBtn() => Open("进入自推广测试场景", "PromotionSample");

    public void OnClickUtilsSampleBtn() => Open("进入工具类测试场景", "CommonUtilsSample");

    public void onClickAnalyticsSample() => Open("进入打点测试场景", "AnalyticsSample");

    static void Open(string line, string scene)
    {
        Log.Info(line);
        Scenes.Load(scene);
    }
}
