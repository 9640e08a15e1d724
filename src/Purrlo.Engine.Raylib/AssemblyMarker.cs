/*
 * Gives this assembly an empty type that typeof can name, never instantiated.
 */
namespace Purrlo.Engine.Raylib;

internal static class AssemblyMarker
{
}
