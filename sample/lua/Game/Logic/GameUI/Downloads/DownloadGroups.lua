-- The sample's download groups: table themes fetched when the player asks for them. Each is a set
-- of files below the content server's groups folder (the source's groups/, drawn by
-- tools/ArtGen); `preview` is the picture the panel shows once the group is here.
return {
  { name = "ThemeEmerald", title = { en = "Emerald table", zh = "翡翠牌桌" },
    assets = { "Themes/Emerald/table.png", "Themes/Emerald/chip.png" }, preview = "Themes/Emerald/table.png" },
  { name = "ThemeRuby", title = { en = "Ruby table", zh = "红宝石牌桌" },
    assets = { "Themes/Ruby/table.png", "Themes/Ruby/chip.png" }, preview = "Themes/Ruby/table.png" },
  { name = "ThemeMidnight", title = { en = "Midnight table", zh = "午夜牌桌" },
    assets = { "Themes/Midnight/table.png", "Themes/Midnight/chip.png" }, preview = "Themes/Midnight/table.png" },
}
