-- The scripts' resource manager: the host asks it for assets by name.
ResMgr = ResMgr or {}

function ResMgr.LoadAudioClip(name)
    print("[game] ResMgr.LoadAudioClip " .. tostring(name))
    return nil
end

function ResMgr.LoadMatAsset(name)
    return nil
end

function ResMgr.DelLoadedAsset(name)
end

print("[game] ResourceManagerAsync loaded")
