/*
 * Tags a setting's value type, which picks its section in the settings file.
 */
namespace Engine;

internal enum PrefKind { Int, Float, String }
