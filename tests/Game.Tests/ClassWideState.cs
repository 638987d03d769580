using Engine.Persistence;
using Game.Scenes;
using LevelManagment;
using Night;
using Tutorial;

namespace Game.Tests;

/// <summary>
/// The game's class-wide values that a test sets or a scene leaves behind, put back to what a fresh
/// start has, so no test passes or fails because of the one before it.
/// </summary>
public static class ClassWideState
{
    public static void Reset()
    {
        // Coins, nights, levels and every saved key read through the store: a fresh one resets them all.
        Prefs.UseMemory();
        Engine.Application.ResetQuit();
        GameScenes.StartupNotice = null;
        GameScenes.FightPreview = null;
        global::Units.Unit.ResetTargetPhases();
        GameScenes.MarchOnHall = false;
        GameScenes.WinNow = false;
        GameScenes.AdvertPreview = null;
        GameScenes.SiegePreview = null;
        GameScenes.Levels = [LevelLoader.PathOf(0), LevelLoader.PathOf(1), LevelLoader.PathOf(2)];
        CutSceneStage.Files = ["cutscenes/opening.json", "cutscenes/new-land.json"];
        LoadScene.HoldActivation = null;
        global::Consent.UserConsentManager.Reset();
        global::SDK.AdSdk.Reset();
        global::Utility.RewardController.Reset();
        global::SDK.AdBreak.Reset();
        global::SDK.SocialSdk.Reset();
        global::SDK.AnalyticsManager.Reset();
        global::SDK.AttributionSdk.Reset();
        global::SDK.AnalyticsSdk.LogPath = null;
        global::SDK.AM_Analytics.Inited = false;
        global::SDK.AM_Analytics.Instance = null;
        LevelManager.PreviewLevel = null;
        global::CutScene.CutScenePlayer.Preview = null;
        global::Night.DayNightLook.PreviewNight = false;
        global::Utils.VibrationManager.VibrationSetActive(true);
        Engine.Haptics.Device = null!;
        NightController.IsNight = false;
        global::Coins.DebugCoinKey.Allowed = false;
        global::Coins.ExpManager.DevKeyAllowed = false;
        global::Navigation.CustomNavMesh.DefaultRenderHidden = false;
        global::Utility.JoyStick.Enabled = true;
        global::Controls.KeyBindings.Capturing = false;
        global::Player.PlayerController.Pos = default;
        global::Player.PlayerShooting.CurrentTarget = null;
        global::Rewards.HorseEnabler.HorseEnabled = false;
        global::Rewards.NightBoost.Reset();
        global::Rewards.PickupRewardUI.Reset();
        global::Coins.ExpManager.PlayerLevel = 1;
        // The tutorial keeps its step and parts between scenes; leave it empty, not pointing into an old scene.
        using (new Engine.HeadlessHost())
        {
            new Engine.SceneObject("NoTutorial").AddComponent<TutorialManager>().Initialize();
            TutorialManager.HardSetStep(0);
            // The team markers' materials are shared by every scene; a fresh store means the usual colours.
            global::UI.TeamPalette.Apply();
        }
    }
}
