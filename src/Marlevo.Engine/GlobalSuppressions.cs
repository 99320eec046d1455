// Exceptions to the naming rules of .editorconfig, each one named here so that everything else is checked.
using System.Diagnostics.CodeAnalysis;

// The engine's facades and components keep the field-like names of the engine API the game is written
// against (Time.deltaTime, Gui.matrix, name, enabled, collision.impulse), so game code reads as it always has.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Engine.Time", Justification = "Engine API names")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Engine.Gui.Gui", Justification = "Engine API names")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Engine.Physics.Physics", Justification = "Engine API names")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Engine.Physics.Collision", Justification = "Engine API names")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Engine.Audio.AudioListener", Justification = "Engine API names")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Marlevo.Engine.Audio.AudioSource.isPlaying", Justification = "Engine API names")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Marlevo.Engine.Component.name", Justification = "Engine API names")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Marlevo.Engine.Behaviour.enabled", Justification = "Engine API names")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Marlevo.Engine.Transform.name", Justification = "Engine API names")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Marlevo.Engine.Physics.RaycastHit.rigidBody", Justification = "Engine API names")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Marlevo.Engine.Physics.RaycastHit.transform", Justification = "Engine API names")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Marlevo.Engine.Gui.GuiStyle.textColor", Justification = "Engine API names")]

// Small value records whose members are read and written like the fields of a struct (rect.x, color.a).
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Engine.Rect", Justification = "Field-like record")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Engine.Color", Justification = "Field-like record")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Engine.Color32", Justification = "Field-like record")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Engine.Gui.GuiBackground", Justification = "Field-like record")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Engine.Gui.GuiPadding", Justification = "Field-like record")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Engine.Particles.Gradient.ColorKey", Justification = "Field-like record")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Engine.Particles.Gradient.AlphaKey", Justification = "Field-like record")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Engine.Particles.Curve.Key", Justification = "Field-like record")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Engine.Particles.ParticleBurst", Justification = "Field-like record")]

// Still to rename (fields in lower camel case) once the GUI work in progress has landed.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Engine.Gui.GuiCommand", Justification = "Rename pending")]
