/*
 * Adds one empty internal static type, with no state or behaviour, to the assembly.
 */
namespace Purrlo.Game;

internal static class AssemblyMarker
{
}
