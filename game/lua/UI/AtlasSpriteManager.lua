-- The sprite reference counts of the UI: images ask here to show a sprite, and give it back when they go.
AtlasSpriteManager = AtlasSpriteManager or { counts = {}, sprites = {} }

-- Sprites the scripts know by name (filled as atlases load).
function AtlasSpriteManager.Register(sprite)
    if sprite then AtlasSpriteManager.sprites[sprite.name] = sprite end
end

function AtlasSpriteManager.AddSpriteRefCount(name, image)
    local counts = AtlasSpriteManager.counts
    counts[name] = (counts[name] or 0) + 1
    local sprite = AtlasSpriteManager.sprites[name]
    if sprite and image then image:SetSprite(sprite) end
end

function AtlasSpriteManager.MinSpriteRefCount(name)
    local counts = AtlasSpriteManager.counts
    if counts[name] then
        counts[name] = counts[name] - 1
        if counts[name] <= 0 then counts[name] = nil end
    end
end

-- The host asks here after it has set a link-and-image text's picture by name: the picture is counted
-- as one the UI shows.
Utils = Utils or {}
function Utils.LoadSpritByName(image, name)
    AtlasSpriteManager.AddSpriteRefCount(name, nil)
end
