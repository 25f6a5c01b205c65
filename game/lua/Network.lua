-- The scripts' side of the socket: the host calls Start, OnSocket(key, buffer) and Unload. Panels that
-- talk to the game server listen here by event key (LuaFramework.Protocal).
Network = Network or {}
Network.listeners = Network.listeners or {}

function Network.Start()
    print("[game] Network.Start")
end

-- The host's network manager (a component of the "GameManager" object).
function Network.Manager()
    local host = Engine.SceneObject.Find("GameManager")
    return host and host:GetComponent(LuaFramework.NetworkManager) or nil
end

-- Connects to "host:port"; events arrive at fn(key, buffer).
function Network.Connect(address, fn)
    local host, port = tostring(address):match("^([%w%.%-]+):(%d+)$")
    local mgr = Network.Manager()
    if host == nil or mgr == nil then return false end
    Network.listeners[#Network.listeners + 1] = fn
    LuaFramework.AppConst.SocketAddress = host
    LuaFramework.AppConst.SocketPort = tonumber(port)
    mgr:SendConnect()
    return true
end

-- Sends a message made of strings, each as the byte buffer writes them.
function Network.Send(...)
    local mgr = Network.Manager()
    if mgr == nil then return false end
    local b = LuaFramework.ByteBuffer.New()
    for _, s in ipairs({ ... }) do b:WriteString(s) end
    mgr:SendMessage(b)
    return true
end

function Network.OnSocket(key, buffer)
    if #Network.listeners == 0 then
        print("[game] Network.OnSocket " .. tostring(key))
        return
    end
    for _, fn in ipairs(Network.listeners) do fn(key, buffer) end
end

function Network.Unload()
    print("[game] Network.Unload")
end
