/*
 * Declares one empty static class, with no state or behaviour.
 */
namespace Purrlo.Engine;

internal static class AssemblyMarker
{
}
