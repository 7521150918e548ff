// The analyzer findings the engine keeps on purpose, one member at a time, each with its reason. A new member
// with the same finding is reported: these cover only the names below.

using System.Diagnostics.CodeAnalysis;

// CA1720 (a name that is a type's name): the scene object a component or transform belongs to, and the kinds
// of JSON value, are called by their own names. The engine is used from C# only, where these read plainly.
[assembly: SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The scene object a component belongs to is its Object, as in every scene file and component.", Scope = "member", Target = "~P:Tintail.Engine.Component.Object")]
[assembly: SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The scene object a transform places is its Object, as for a component.", Scope = "member", Target = "~P:Tintail.Engine.Transform.Object")]
[assembly: SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The laid-out element's scene object (the record's first parameter), named as on a component.", Scope = "member", Target = "~M:Tintail.Engine.UiItem.#ctor(Tintail.Engine.SceneObject,Tintail.Engine.Canvas,Tintail.Engine.ScreenRect,System.Single)")]
[assembly: SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "JSON's own name for the kind of value.", Scope = "member", Target = "~F:Tintail.Engine.JsonKind.String")]
[assembly: SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "JSON's own name for the kind of value.", Scope = "member", Target = "~F:Tintail.Engine.JsonKind.Object")]
[assembly: SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "Makes a JSON value of that kind, named as the kind.", Scope = "member", Target = "~M:Tintail.Engine.JsonNode.String(System.String,System.Int32,System.Int32)~Tintail.Engine.JsonNode")]
[assembly: SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "Makes a JSON value of that kind, named as the kind.", Scope = "member", Target = "~M:Tintail.Engine.JsonNode.Object(System.Collections.Generic.List{Tintail.Engine.JsonMember},System.Int32,System.Int32)~Tintail.Engine.JsonNode")]

// CA1716 (a member named as another language's keyword, here Visual Basic's): the engine has no consumer
// in that language, and the frame loop's step and a transfer's error keep their plain names.
[assembly: SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "A frame system's one operation, called by the frame loop; no Visual Basic implements it.", Scope = "member", Target = "~M:Tintail.Engine.IFrameSystem.Step(Tintail.Engine.World)")]
[assembly: SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "What went wrong in a transfer; no Visual Basic implements it.", Scope = "member", Target = "~P:Tintail.Engine.IFileDownload.Error")]

// CA1711 (a name ending as a framework base type's would): these are what their names say, without that base.
[assembly: SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "A first-in, first-out queue of calls for the UI thread; it keeps a Queue<Action> rather than being one.", Scope = "type", Target = "~T:Tintail.Engine.UiThreadQueue")]
[assembly: SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "A stream of decoded video pictures, not a byte stream.", Scope = "type", Target = "~T:Tintail.Engine.IVideoStream")]

// CA1051 (visible fields): a particle is plain data updated in place in the renderer's array every frame;
// fields keep that a single write with no copies.
[assembly: SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "Plain data updated in place in an array each frame.", Scope = "type", Target = "~T:Tintail.Engine.ParticleRenderer.Particle")]
