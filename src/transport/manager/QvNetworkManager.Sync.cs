using System.Numerics;
using Engine;

namespace Qelvo;

public sealed partial class QvNetworkManager
{
    /// <summary>Objects whose transforms the server mirrors to its clients; both sides list the same objects in the same order.</summary>
    public SceneObject?[] NetworkObjects = Array.Empty<SceneObject?>();

    /// <summary>Client role: the last received state of each mirrored object.</summary>
    public QvNetworkTransform[]? NetworkTransform;

    public float SyncFrequency = 0.05f;
    public float SyncFPS = 20f;
    public float SyncTimer;
    public float LastReceivedTimestamp;
    public float TargetTimestamp;
    public float CurrentTimestamp;

    private bool _shortSyncLogged;
    // Until the first state arrives there is nothing to move toward: the objects keep their own state.
    private bool _syncReceived;

    /// <summary>A new client session starts its interpolation clock afresh: the server it finds may have started later than the last one.</summary>
    private void ResetSyncClock()
    {
        LastReceivedTimestamp = 0;
        TargetTimestamp = 0;
        CurrentTimestamp = 0;
        _syncReceived = false;
    }

    private void AllocateNetworkTransforms()
    {
        NetworkTransform = new QvNetworkTransform[NetworkObjects.Length];
        for (int i = 0; i < NetworkTransform.Length; i++) NetworkTransform[i] = QvNetworkTransform.Identity;
    }

    private void SyncNetworkObjectsAsServer()
    {
        if (Server == null || Server.ConnectionCount <= 0 || NetworkObjects.Length == 0) return;
        SyncFrequency = 1f / SyncFPS;
        SyncTimer += Engine.Time.DeltaTime;
        if (SyncTimer > SyncFrequency)
        {
            Action_SendNetworkObjectTransform();
            SyncTimer %= SyncFrequency;
        }
    }

    private void Action_SendNetworkObjectTransform()
    {
        var payload = new byte[QvSyncPayload.Length(NetworkObjects.Length)];
        QvSyncPayload.WriteTimestamp(payload, Engine.Time.RealtimeSinceStartup);
        for (int i = 0; i < NetworkObjects.Length; i++)
            EncodeTransformByte(NetworkObjects[i]).CopyTo(payload.AsSpan(QvSyncPayload.TimestampLength + QvSyncPayload.ObjectLength * i));
        Server?.Action_AddNetworkObjectPacket(payload, QvSendType.Others);
    }

    /// <summary>40 bytes for one object: world position, world rotation, local scale.</summary>
    private static byte[] EncodeTransformByte(SceneObject? obj)
    {
        var bytes = new byte[QvSyncPayload.ObjectLength];
        if (obj == null || obj.IsDestroyed)
        {
            QvSyncPayload.WriteObject(bytes, Vector3.Zero, Quaternion.Identity, Vector3.One);
            return bytes;
        }
        var t = obj.Transform;
        QvSyncPayload.WriteObject(bytes, t.Position, t.Rotation, t.LocalScale);
        return bytes;
    }

    /// <summary>Ten little-endian floats from <paramref name="_offset"/>; null when the payload ends before them.</summary>
    private static float[]? DecodeByteToFloatArray(byte[] _data, int _offset)
    {
        var floats = new float[QvSyncPayload.FloatsPerObject];
        return QvSyncPayload.TryReadFloats(_data, _offset, floats) ? floats : null;
    }

    /// <summary>Client side of the sync: takes a newer state for each mirrored object.</summary>
    public void Action_SyncNetworkObjectTransform(byte[] _data)
    {
        if (_data == null || !QvSyncPayload.TryReadTimestamp(_data, out var t)) return;
        if (!(t > LastReceivedTimestamp)) return;
        LastReceivedTimestamp = TargetTimestamp;
        CurrentTimestamp = TargetTimestamp;
        TargetTimestamp = t;
        _syncReceived = true;

        if (NetworkTransform == null || NetworkTransform.Length != NetworkObjects.Length) AllocateNetworkTransforms();
        var states = NetworkTransform!;
        for (int i = 0; i < NetworkObjects.Length; i++)
        {
            var f = DecodeByteToFloatArray(_data, QvSyncPayload.TimestampLength + QvSyncPayload.ObjectLength * i);
            if (f == null)
            {
                // The server mirrors fewer objects than this side lists; the rest keep their state.
                if (!_shortSyncLogged && ShowLog) Log.Warning($"QvNetworkManager: sync payload holds {i} of {NetworkObjects.Length} objects");
                _shortSyncLogged = true;
                break;
            }
            states[i].position = new Vector3(f[0], f[1], f[2]);
            states[i].rotation = new Quaternion(f[3], f[4], f[5], f[6]);
            states[i].localScale = new Vector3(f[7], f[8], f[9]);
        }
    }

    private void InterpolateNetworkObjects()
    {
        if (NetworkObjects.Length == 0 || NetworkTransform == null || !_syncReceived) return;
        CurrentTimestamp += Engine.Time.DeltaTime;
        float span = TargetTimestamp - LastReceivedTimestamp;
        // No usable span (a datagram overtook another): go straight to the last state.
        float f = span > 0f ? MathUtil.Clamp01((CurrentTimestamp - LastReceivedTimestamp) / span) : 1f;
        if (!float.IsFinite(f)) f = 1f;
        int n = Math.Min(NetworkObjects.Length, NetworkTransform.Length);
        for (int i = 0; i < n; i++)
        {
            var obj = NetworkObjects[i];
            if (obj == null || obj.IsDestroyed) continue;
            var t = obj.Transform;
            var target = NetworkTransform[i];
            t.Position = SlerpVector(t.Position, target.position, f);
            var rotation = target.rotation;
            if (rotation.LengthSquared() > 1e-12f) t.Rotation = Quaternion.Slerp(t.Rotation, Quaternion.Normalize(rotation), f);
            t.LocalScale = SlerpVector(t.LocalScale, target.localScale, f);
        }
    }

    /// <summary>Spherical interpolation of vectors: the direction turns along the great circle, the length moves linearly.</summary>
    internal static Vector3 SlerpVector(Vector3 a, Vector3 b, float t)
    {
        t = MathUtil.Clamp01(t);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        float dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        var ortho = db - da * dot;
        if (ortho.LengthSquared() < 1e-12f)
        {
            if (dot > 0f) return da * (la + (lb - la) * t);
            // Opposite directions: any perpendicular gives a great circle.
            ortho = Vector3.Cross(da, MathF.Abs(da.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        ortho = Vector3.Normalize(ortho);
        var dir = da * MathF.Cos(theta) + ortho * MathF.Sin(theta);
        return dir * (la + (lb - la) * t);
    }
}
