namespace Tamsel.Engine;

/// <summary>
/// Two clicks on its object within <c>_interval</c> seconds (unscaled) raise <see cref="OnDoubleTap"/> on the
/// second; the single clicks still reach the object's other handlers. A third click starts a new pair.
/// </summary>
public class DoubleTapListener : Behaviour, IPointerClickHandler
{
    public float _interval = 0.3f;
    public ActionEvent _onDoubleTap = new();

    private double lastClick = double.NegativeInfinity;

    public ActionEvent OnDoubleTap => _onDoubleTap;

    public void OnPointerClick(PointerEventData e)
    {
        var now = Loop.Timing.UnscaledTime;
        if (now - lastClick <= _interval + 1e-6)
        {
            lastClick = double.NegativeInfinity;
            _onDoubleTap.Invoke();
            return;
        }
        lastClick = now;
    }
}
