/*
 * Lists the gender values; an unset field reads as Unknown, zero.
 */
namespace GulpCity.Platform.Services;

public enum Gender { Unknown, Male, Female }
