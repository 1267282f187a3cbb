using System.Numerics;
using Engine;

namespace Orvane.SO.Events;

// The one-argument editor-bound events of the listeners; they add nothing to BoundEvent<T>.
[Serializable] public class EventBoolean : BoundEvent<bool> { }
[Serializable] public class EventFloat : BoundEvent<float> { }
[Serializable] public class EventInt : BoundEvent<int> { }
[Serializable] public class EventString : BoundEvent<string?> { }
[Serializable] public class EventVector3 : BoundEvent<Vector3> { }
