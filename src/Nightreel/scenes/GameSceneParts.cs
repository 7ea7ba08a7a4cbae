using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>What the game scene's builder hands each subsystem's part of the set-up.</summary>
/// <param name="World">The world the scene is built into.</param>
/// <param name="Root">The scene's root node.</param>
/// <param name="Ui">The interface layer over the video, on the 1920 x 1080 canvas.</param>
/// <param name="Manager">The game manager.</param>
/// <param name="Vcr">The video controller.</param>
/// <param name="Channels">The 23 channels by position.</param>
public sealed record GameSceneParts(World World, Node Root, Node Ui, managerCS Manager, VCR Vcr, IReadOnlyList<actionCS?> Channels);
