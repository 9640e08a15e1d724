/*
 * Declares an empty internal type that holds no code or state.
 */
namespace Purrlo.Protocol;

internal static class AssemblyMarker
{
}
