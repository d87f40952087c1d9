namespace Corvane.Framework.Ads;

/// <summary>
/// A one-shot collector of callbacks: <see cref="Invoke"/> runs those added so far, in order, once; a callback
/// added after that runs at once instead of being kept. Once invoked it stays invoked.
/// </summary>
public sealed class CallbackWrapper
{
    private bool _isInvoked;
    private Action? _callback;

    public bool IsInvoked => _isInvoked;

    public event Action Callback
    {
        add
        {
            if (_isInvoked)
            {
                value?.Invoke();
                return;
            }
            _callback += value;
        }
        remove => _callback -= value;
    }

    public void Invoke()
    {
        _isInvoked = true;
        var callback = _callback;
        _callback = null;
        ActionUtility.SafeInvoke(callback);
    }
}
