-- Messages of the SDK layer other than its start signal.
SDKCtrl = SDKCtrl or {}

function SDKCtrl.dealmessage(msg)
    print("[game] SDKCtrl.dealmessage " .. tostring(msg))
end
