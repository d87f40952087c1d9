using System.Collections;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Content wiring: runs its bindings one frame after its object becomes active, and again after each later
/// activation. Waiting a frame keeps the bindings out of the toggle that switched the object on, so a level reset
/// they cause never runs inside the level's own loop over its props.
/// </summary>
public class EnableActions : Behaviour
{
    public ActionEvent Actions = new();

    protected override void OnEnable() => StartCoroutine(RunNextFrame());

    private IEnumerator RunNextFrame()
    {
        yield return null;
        // Switched off meanwhile, the routine is stopped with the object; this is the last look.
        if (IsActiveAndEnabled) Actions.Invoke();
    }
}
