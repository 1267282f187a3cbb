/*
 * Distinguishes UDP from TCP; a default-initialised value is UDP, being zero.
 */
namespace Qelvo;

public enum QvProtocol
{
    UDP = 0,
    TCP = 1,
}
