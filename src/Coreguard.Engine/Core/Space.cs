/*
 * Chooses whether Transform.Rotate and Transform.Translate work along own or world axes.
 */
namespace Coreguard.Engine.Core;

public enum Space
{
    Self,
    World,
}
