/*
 * Three play states with fixed numbers; an unset field reads as START.
 */
namespace Client.Tv;

public enum PLAYSTATE
{
    START = 0,
    PLAYING = 1,
    END = 2,
}
