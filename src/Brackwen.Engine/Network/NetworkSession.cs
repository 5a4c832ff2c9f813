/*
 * Turns what a room client reports into changes in one world, and the world's requests into calls
 * on that client. Attach hooks Pump to the world's network step, Use swaps the client together
 * with its event handlers, and each Pump lets the client deliver what has arrived. Object, call
 * and stream events work through one table of views keyed by view id; the other room events, voice
 * aside, go through Raise to the IRoomCallbacks components. Without a room, Instantiate, Destroy
 * and SendCall act on this world alone.
 */
using Brackwen.Rooms;

namespace Brackwen.Engine;

/// <summary>
/// Joins a world to the room service: pumps the client once per frame (between input and physics),
/// creates and destroys networked objects by template name, routes remote calls and stream updates
/// to views, and forwards the service's handlers to behaviours that implement <see cref="IRoomCallbacks"/>.
/// </summary>
public sealed class NetworkSession : IWorldModule
{
    /// <summary>
    /// An entry can outlast its object, so look views up through GetView, or test each one before
    /// use as the loops below do.
    /// </summary>
    private readonly Dictionary<int, NetworkView> views = new();
    /// <summary>
    /// One buffer serves every view in both directions, so its contents hold only until the next
    /// Load or BeginWrite.
    /// </summary>
    private readonly NetStream stream = new();
    private World world = null!;
    /// <summary>
    /// Counts down and is never reset: the first object made outside a room gets -1, the next -2.
    /// </summary>
    private int nextOfflineViewId = -1;

    public RoomClient? Client { get; private set; }

    /// <summary>
    /// Must run before client events arrive, because Create, Raise and the voice handler all use
    /// the world. Handlers of the hook run in the order they subscribed, so whatever subscribes
    /// earlier is pumped before this client.
    /// </summary>
    public void Attach(World w)
    {
        world = w;
        w.Hooks.NetworkDelivery += Pump;
    }

    /// <summary>Connects this world to a client; handlers of the previous one are released.</summary>
    public void Use(RoomClient? client)
    {
        // Released first, so events of the old client stop reaching this world, and passing the
        // same client again still leaves one subscription per event. The old client is neither
        // disconnected nor disposed here, and the view table is kept.
        if (Client != null) Unsubscribe(Client);
        Client = client;
        if (client != null) Subscribe(client);
    }

    private void Pump()
    {
        if (Client == null) return;
        // An exception ends this delivery only: it is logged, the frame goes on, and the next Pump
        // calls Service again.
        try { Client.Service(); }
        catch (Exception e) { Log.Exception(e, "room-service delivery failed"); }
    }

    /// <summary>
    /// An entry whose view no longer tests as live gives null, the same as an unknown id.
    /// </summary>
    public NetworkView? GetView(int viewId) => views.TryGetValue(viewId, out var v) && v ? v : null;
    public IEnumerable<NetworkView> Views => views.Values;

    /// <summary>
    /// The latest registration wins. Another live view under the same id is only warned about; it
    /// stays in the world but can no longer be found by id.
    /// </summary>
    internal void RegisterView(NetworkView v)
    {
        if (views.TryGetValue(v.viewID, out var existing) && existing && !ReferenceEquals(existing, v))
            Log.Warning($"view {v.viewID} of '{v.name}' replaces the one of '{existing.name}'");
        views[v.viewID] = v;
    }

    internal void UnregisterView(NetworkView v)
    {
        // The reference test protects a replacement: if B took id 7 from A, A's later removal
        // leaves B in the table.
        if (views.TryGetValue(v.viewID, out var existing) && ReferenceEquals(existing, v)) views.Remove(v.viewID);
    }

    /// <summary>
    /// In a room the result is the client's answer. Outside one it is always true, even for the
    /// Others target, where nothing runs.
    /// </summary>
    internal bool SendCall(NetworkView view, string method, RpcTarget target, ReadOnlySpan<RoomValue> values)
    {
        var client = Client;
        if (client is { InRoom: true })
            return client.Call(view.viewID, method, target.ToWire(), values);
        // Outside a room only this client exists: "all" targets still run here.
        if (target != RpcTarget.Others)
            RemoteCallDispatcher.Dispatch(view.gameObject, method, values.ToArray(), new NetMessageInfo(null, 0, Net.time), null);
        return true;
    }

    /// <summary>Creates a networked object owned by this client; outside a room, a local object.</summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, RoomValue[] data)
    {
        // Tested before looking at the connection, so a template that is not networked is refused
        // outside a room as well.
        if (!Templates.IsNetworked(template))
        {
            Log.Error(Templates.Has(template) ? $"template '{template}' is not one made over the network" : $"no template named '{template}' to create");
            return null;
        }
        if (Client is { InRoom: true } client)
        {
            var info = client.Instantiate(template, new NetVector3(position.X, position.Y, position.Z),
                new NetQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W), data);
            // The object is not built here but by OnObjectCreated, which registers the view this
            // lookup relies on. Null means the client refused, or no live view has that id when
            // its call returns.
            return info == null ? null : GetView(info.ViewId)?.gameObject;
        }
        // Owner 0 is also what Net.localActorNumber gives when there is no local player.
        return Create(nextOfflineViewId--, 0, template, position, rotation, data);
    }

    public void Destroy(GameObject go)
    {
        var view = go.GetComponent<NetworkView>();
        // Only an object with a view, not part of the scene, and in a room needs the client's
        // consent; everything else is destroyed directly below.
        if (view != null && Client is { InRoom: true } client && !view.isSceneObject)
        {
            if (!client.Destroy(view.viewID))
                Log.Warning(client.IsRejoining
                    ? $"'{go.name}' (view {view.viewID}) is not destroyed while the connection is being restored"
                    : $"'{go.name}' (view {view.viewID}) is not this client's to destroy");
            // Returns without touching the object, even on success: its removal comes from the
            // client's ObjectDestroyed event, and a refused request leaves it in place.
            return;
        }
        EngineObject.Destroy(go);
    }

    private GameObject? Create(int viewId, int owner, string template, Vector3 position, Quaternion rotation, IReadOnlyList<RoomValue> data)
    {
        // OnObjectCreated does not check template names for this client's own objects, so an
        // unknown name can still get this far.
        if (!Templates.Has(template))
        {
            Log.Warning($"networked object {viewId} names unknown template '{template}'; not created");
            return null;
        }
        // The view's identity is filled in before the construction scope closes; viewID matters
        // most, since RegisterView files the view under it.
        using (world.BeginConstruction())
        {
            // The rotation may come from another client, so it is normalised: (0, 0, 0, 2) becomes
            // (0, 0, 0, 1), and one of nearly zero length becomes the identity.
            var go = Templates.Instantiate(template, position, NetStream.UnitRotation(rotation));
            var view = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
            view.viewID = viewId;
            view.ownerActorNr = owner;
            view.isSceneObject = false;
            view.instantiationData = data;
            return go;
        }
    }

    /// <summary>
    /// Keep this list and Unsubscribe in step: an event added only here would go on reaching this
    /// world from a client that Use has replaced.
    /// </summary>
    private void Subscribe(RoomClient c)
    {
        c.ObjectCreated += OnObjectCreated;
        c.ObjectDestroyed += OnObjectDestroyed;
        c.CallReceived += OnCall;
        c.StreamValuesReceived += OnStream;
        c.SerializeStream += OnSerialize;
        c.Connected += OnConnected;
        c.ConnectFailed += OnConnectFailed;
        c.Disconnected += OnDisconnected;
        c.LobbyChanged += OnLobbyChanged;
        c.JoinedRoom += OnJoinedRoom;
        c.JoinRoomFailed += OnJoinFailed;
        c.CreateRoomFailed += OnCreateFailed;
        c.LeftRoom += OnLeftRoom;
        c.PlayerJoined += OnPlayerJoined;
        c.PlayerLeft += OnPlayerLeft;
        c.MasterClientSwitched += OnMasterSwitched;
        c.RoomPropertiesChanged += OnRoomProps;
        c.PlayerPropertiesChanged += OnPlayerProps;
        c.ConnectionLost += OnConnectionLost;
        c.Rejoined += OnRejoined;
        c.RejoinFailed += OnRejoinFailed;
        c.PlayerActivityChanged += OnPlayerActivity;
        c.VoiceReceived += OnVoice;
    }

    private void Unsubscribe(RoomClient c)
    {
        c.ObjectCreated -= OnObjectCreated;
        c.ObjectDestroyed -= OnObjectDestroyed;
        c.CallReceived -= OnCall;
        c.StreamValuesReceived -= OnStream;
        c.SerializeStream -= OnSerialize;
        c.Connected -= OnConnected;
        c.ConnectFailed -= OnConnectFailed;
        c.Disconnected -= OnDisconnected;
        c.LobbyChanged -= OnLobbyChanged;
        c.JoinedRoom -= OnJoinedRoom;
        c.JoinRoomFailed -= OnJoinFailed;
        c.CreateRoomFailed -= OnCreateFailed;
        c.LeftRoom -= OnLeftRoom;
        c.PlayerJoined -= OnPlayerJoined;
        c.PlayerLeft -= OnPlayerLeft;
        c.MasterClientSwitched -= OnMasterSwitched;
        c.RoomPropertiesChanged -= OnRoomProps;
        c.PlayerPropertiesChanged -= OnPlayerProps;
        c.ConnectionLost -= OnConnectionLost;
        c.Rejoined -= OnRejoined;
        c.RejoinFailed -= OnRejoinFailed;
        c.PlayerActivityChanged -= OnPlayerActivity;
        c.VoiceReceived -= OnVoice;
    }

    private void OnObjectCreated(NetworkObjectInfo info)
    {
        // A repeated announcement of a live object is ignored, so its current state is not reset
        // to the creation values.
        if (GetView(info.ViewId) != null) return;
        // For this client's own objects, Instantiate has made the same test before asking the
        // client.
        if (!info.IsMine && !Templates.IsNetworked(info.Template))
        {
            Log.Warning($"networked object {info.ViewId} of #{info.OwnerActor} names template '{info.Template}', which is not made over the network; not created");
            return;
        }
        var p = info.Position;
        var q = info.Rotation;
        Create(info.ViewId, info.OwnerActor, info.Template, new Vector3(p.X, p.Y, p.Z), new Quaternion(q.X, q.Y, q.Z, q.W), info.Data);
    }

    private void OnObjectDestroyed(NetworkObjectInfo info)
    {
        var view = GetView(info.ViewId);
        if (view == null) return;
        // Removed at once, so the id is free however long the destruction takes; a second
        // UnregisterView for the same view does nothing.
        UnregisterView(view);
        EngineObject.Destroy(view.gameObject);
    }

    /// <summary>
    /// The payload is a span valid only during this call, so the receiver has to copy whatever it
    /// keeps.
    /// </summary>
    private void OnVoice(int senderActor, byte group, ushort sequence, ReadOnlySpan<byte> payload) =>
        world.Module<VoiceService>().Receive(senderActor, sequence, payload);

    private void OnCall(RemoteCall call)
    {
        var view = GetView(call.ViewId);
        if (view == null)
        {
            Log.Warning($"remote call '{call.Method}' to missing view {call.ViewId} dropped");
            return;
        }
        // The time passed is that of dispatch, whereas a stream update carries its send time.
        RemoteCallDispatcher.Dispatch(view.gameObject, call.Method, call.Args,
            new NetMessageInfo(call.Sender, call.SenderActor, Net.time, call.SentByMaster), Client?.Room);
    }

    private void OnStream(int viewId, int senderActor, double sendTime, ReadOnlySpan<RoomValue> values)
    {
        var view = GetView(viewId);
        if (view == null || view.isMine || view.synchronization == StreamDelivery.Off) return;
        // With owner 3, an update sent by actor 5 is dropped. Scene objects are exempt from this
        // comparison.
        if (!view.isSceneObject && senderActor != view.ownerActorNr) return;
        var info = new NetMessageInfo(Client?.Room?.GetPlayer(senderActor), senderActor, sendTime);
        stream.Load(values);
        foreach (var c in view.observed)
        {
            if (c is not INetworkStreamObserver observer || c.IsDestroyed) continue;
            stream.BeginRead();
            try { observer.OnSerializeView(stream, info); }
            catch (Exception e) when (e is StreamMismatchException or InvalidOperationException)
            {
                Log.Warning($"stream update for '{view.name}' dropped: {e.Message}");
                // Gives up on the remaining observers too, as they would read the same values;
                // observers already called keep what they applied. Other exception types leave
                // this method.
                return;
            }
        }
    }

    private void OnSerialize(StreamBatch batch)
    {
        var info = new NetMessageInfo(Client?.LocalPlayer, Net.localActorNumber, Net.time);
        // The table is enumerated directly, so an observer must not cause a new view to be
        // registered while it writes.
        foreach (var view in views.Values)
        {
            if (!view || view.synchronization == StreamDelivery.Off || !view.isMine || !view.gameObject.activeInHierarchy) continue;
            stream.BeginWrite();
            foreach (var c in view.observed)
                if (c is INetworkStreamObserver observer && !c.IsDestroyed)
                {
                    try { observer.OnSerializeView(stream, info); }
                    catch (Exception e) { Log.Exception(e, $"stream write of '{view.name}' failed"); }
                }
            // A view that wrote nothing is left out of the batch. The list passed is the shared
            // buffer, which the next view's BeginWrite clears.
            if (stream.Written.Count > 0) batch.Add(view.viewID, stream.Written);
        }
    }

    // The handler's arguments travel as state beside a static call, so raising captures nothing. The
    // handlers are every one in the scenes, inactive ones too, in scene order, kept until the scenes'
    // structure changes; whether one is active is asked as it is called, so switching objects on and
    // off costs no new list. A handler may change the scene and cause another event: a list being
    // raised is never refilled, the stale one is left to its raise and a new one is made.
    private void Raise<TState>(TState state, Action<IRoomCallbacks, TState> call)
    {
        // Held in a local, so the loop keeps its own list when a nested event replaces the field.
        var targets = Handlers();
        raising++;
        try
        {
            for (int i = 0; i < targets.Count; i++)
            {
                var target = targets[i];
                if (!Live(target)) continue;
                // Caught per handler, so one that throws does not keep the event from the others.
                try { call(target, state); }
                catch (Exception e) { Log.Exception(e, $"room handler of {target.GetType().Name} failed"); }
            }
        }
        finally
        {
            raising--;
        }
    }

    private List<IRoomCallbacks> handlers = new();
    private long handlersVersion = -1;
    /// <summary>
    /// A depth, not a flag: a nested raise takes it from 1 to 2 and back to 1, so the outer list
    /// still counts as in use.
    /// </summary>
    private int raising;

    private List<IRoomCallbacks> Handlers()
    {
        long version = world.StructureVersion;
        if (version == handlersVersion) return handlers;
        // Say a handler changes the scene while the list for version 7 is being raised, and a
        // nested event asks for version 8: depth is 1, so a new list is made and the outer loop
        // finishes on the old one. At depth 0 the list is reused.
        if (raising > 0) handlers = new List<IRoomCallbacks>();
        else handlers.Clear();
        world.FindAllComponents(handlers, true);
        handlersVersion = version;
        return handlers;
    }

    /// <summary>
    /// A Behaviour can be disabled by itself, so its own state decides; another component needs
    /// only to exist on an active object. A target that is neither is never called.
    /// </summary>
    private static bool Live(IRoomCallbacks target) => target is Behaviour b
        ? b.isActiveAndEnabled
        : target is Component c && !c.IsDestroyed && c.gameObject.activeInHierarchy;

    /// <summary>
    /// Raise requires a state, so events without arguments pass an unused 0, and those with two
    /// pack them in a tuple.
    /// </summary>
    private void OnConnected() => Raise(0, static (t, _) => t.OnConnectedToServer());
    private void OnConnectFailed(string reason) => Raise(reason, static (t, r) => t.OnConnectFailed(r));
    private void OnDisconnected(string reason) => Raise(reason, static (t, r) => t.OnDisconnected(r));
    private void OnLobbyChanged() => Raise(0, static (t, _) => t.OnLobbyChanged());
    private void OnJoinedRoom() => Raise(0, static (t, _) => t.OnJoinedRoom());
    private void OnJoinFailed(JoinFailure f, string m) => Raise((f, m), static (t, s) => t.OnJoinRoomFailed(s.f, s.m));
    private void OnCreateFailed(JoinFailure f, string m) => Raise((f, m), static (t, s) => t.OnCreateRoomFailed(s.f, s.m));
    private void OnPlayerJoined(RoomPlayer p) => Raise(p, static (t, p) => t.OnPlayerJoined(p));
    private void OnPlayerLeft(RoomPlayer p) => Raise(p, static (t, p) => t.OnPlayerLeft(p));
    private void OnMasterSwitched(RoomPlayer p) => Raise(p, static (t, p) => t.OnMasterClientSwitched(p));
    private void OnRoomProps(IReadOnlyDictionary<string, RoomValue> c) => Raise(c, static (t, c) => t.OnRoomPropertiesChanged(c));
    private void OnPlayerProps(RoomPlayer p, IReadOnlyDictionary<string, RoomValue> c) => Raise((p, c), static (t, s) => t.OnPlayerPropertiesChanged(s.p, s.c));
    private void OnConnectionLost(string reason) => Raise(reason, static (t, r) => t.OnConnectionLost(r));
    private void OnRejoined() => Raise(0, static (t, _) => t.OnRejoinedRoom());
    private void OnRejoinFailed(string reason) => Raise(reason, static (t, r) => t.OnRejoinFailed(r));
    private void OnPlayerActivity(RoomPlayer p) => Raise(p, static (t, p) => t.OnPlayerActivityChanged(p));

    private void OnLeftRoom()
    {
        // Objects created through the service belong to the room that is gone.
        foreach (var view in views.Values.ToArray())
            if (view && !view.isSceneObject) EngineObject.Destroy(view.gameObject);
        // Raised after the objects have been given up for destruction. The loop above walks a
        // copy, since destroying an object may take its view out of the table.
        Raise(0, static (t, _) => t.OnLeftRoom());
    }
}
