/*
 * Describes each drawing operation as an immutable record, one type per operation, so a recorded
 * frame can be kept and inspected later. Record equality compares type and values, so a test can
 * match a call against a freshly built one.
 */
using System.Numerics;

namespace Ardentix.Engine;

/// <summary>One call recorded by <see cref="RecordingDrawSink"/>.</summary>
public abstract record DrawCall;

public sealed record FillRectCall(RectF Rect, Color32 Color) : DrawCall;

public sealed record FillRoundedRectCall(RectF Rect, float Radius, Color32 Color) : DrawCall;

public sealed record StrokeRectCall(RectF Rect, float Thickness, Color32 Color) : DrawCall;

public sealed record StrokeRoundedRectCall(RectF Rect, float Radius, float Thickness, Color32 Color) : DrawCall;

public sealed record DrawLineCall(Vector2 From, Vector2 To, float Thickness, Color32 Color) : DrawCall;

/// <summary>
/// Text is a string because a span cannot be stored in a class.
/// </summary>
public sealed record DrawTextCall(string Text, Vector2 TopLeft, float FontSize, Color32 Color) : DrawCall;

public sealed record DrawImageCall(string ImageId, RectF Rect, Color32 Tint) : DrawCall;

public sealed record PushClipCall(RectF Rect) : DrawCall;

public sealed record PopClipCall : DrawCall;

public sealed record DrawParticlesCall(ParticleDrawRequest Request) : DrawCall;
