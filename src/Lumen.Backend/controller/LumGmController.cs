/*
 * Makes LumGmControllerBase a concrete, sealed class that a scene object can carry; each override
 * only forwards to the base, which does the lifecycle work.
 */
using LumenGM;

namespace LumenGames;

/// <summary>The game's backend lifecycle controller, placed in the game scene.</summary>
public sealed class LumGmController : LumGmControllerBase
{
    protected override void OnAwake() => base.OnAwake();

    protected override void OnApplicationPause(bool paused) => base.OnApplicationPause(paused);

    protected override void OnApplicationFocus(bool focused) => base.OnApplicationFocus(focused);

    public override void OnQualitySettingsApplied(int qualitySetting) => base.OnQualitySettingsApplied(qualitySetting);
}
