/*
 * Selects whose axes Placement.Translate and Placement.Rotate work along.
 */
namespace GulpCity.Platform.Core;

public enum Space { Self, World }
