using Murkhalls.Engine;

namespace Murkhalls;

/// <summary>
/// The start-up component: makes every long-lived object of the game once. For now the window only shows
/// the cleared screen; the managers are made here as they arrive.
/// </summary>
public sealed class GameBoot : Component
{
    protected override void Awake()
    {
        Log.Info("Murkhalls " + App.Version + " starting");
    }
}
