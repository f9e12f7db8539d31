/*
 * Lists a camera's clear modes; Skybox is the enum's zero default.
 */
namespace VelaCortex.Engine;

public enum CameraClearMode
{
    Skybox,
    SolidColor,
}
