using Fellwright.Bench;

namespace Fellwright.Tests;

/// <summary>The scripted thumb of the play-through tests, stepping a test world (the economy bench drives the same one).</summary>
public sealed class LevelPilot(TestWorld world) : Level1Pilot(() => world.Step());
