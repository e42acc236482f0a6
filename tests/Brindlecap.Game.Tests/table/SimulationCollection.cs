/*
 * Defines a test collection whose tests run in parallel with no other collection.
 */
namespace Brindlecap.Game.Tests.table;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SimulationCollection
{
    public const string Name = "simulation";
}
