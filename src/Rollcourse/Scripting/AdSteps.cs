using Rollcourse.Game;

namespace Rollcourse.Scripting;

/// <summary>Puts another ad profile in place (read when the script was read); it holds from the next request on.</summary>
public sealed class AdProfileStep : ScriptStep
{
    readonly AdProfile _profile;

    public AdProfileStep(AdProfile profile) { _profile = profile; }

    public override StepStatus Tick(ScriptContext context, out string failure)
    {
        failure = "";
        AdProfile.Apply(_profile);
        return StepStatus.Done;
    }
}
