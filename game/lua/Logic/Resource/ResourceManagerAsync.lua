-- The scripts' resource manager: the host asks it for assets by name.
ResMgr = ResMgr or {}

function ResMgr.LoadAudioClip(name)
    print("[game] ResMgr.LoadAudioClip " .. tostring(name))
    return nil
end

local materials = {}

-- Materials by name; the UI's gray-out material is made from its shader.
function ResMgr.LoadMatAsset(name, group)
    if name == "UIGrayMat" then
        materials[name] = materials[name] or Engine.Render.Material(Engine.Render.Shader.Find("UI/Gray"))
        return materials[name]
    end
    return nil
end

function ResMgr.DelLoadedAsset(name)
end

print("[game] ResourceManagerAsync loaded")
