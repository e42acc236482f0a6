namespace Brindlecap.App;

/// <summary>Runs an action when disposed, for clean-up of something created later inside a callback.</summary>
internal sealed class DisposeLater(Action action) : IDisposable
{
    public void Dispose() => action();
}
