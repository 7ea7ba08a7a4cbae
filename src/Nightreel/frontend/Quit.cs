/*
 * Ends the program through the same engine call as MenuManager.ExitGame.
 */
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>A quit button.</summary>
public sealed class Quit : Component
{
    public void QuitVoid() => Engine.App.Application.Quit();
}
