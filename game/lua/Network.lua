-- The scripts' side of the socket: the host calls Start, OnSocket(key, buffer) and Unload.
Network = Network or {}

function Network.Start()
    print("[game] Network.Start")
end

function Network.OnSocket(key, buffer)
    print("[game] Network.OnSocket " .. tostring(key))
end

function Network.Unload()
    print("[game] Network.Unload")
end
